using System.Numerics;

namespace MergeArena.Engine.Rendering;

/// <summary>An axis-aligned box in the object's local space that rays can hit.</summary>
public sealed class BoxCollider : Behaviour
{
    public Vector3 center;
    public Vector3 size = Vector3.One;
}
