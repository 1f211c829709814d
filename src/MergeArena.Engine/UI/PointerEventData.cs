namespace MergeArena.Engine.UI;

/// <summary>What the pointer did, for pointer handlers.</summary>
public sealed class PointerEventData
{
    public System.Numerics.Vector2 position;
    public GameObject? pressTarget;
}
