/*
 * Carries Physics.Raycast's nearest hit; after a miss, collider and transform are null.
 */
using System.Numerics;

namespace MergeArena.Engine.Rendering;

public struct RaycastHit
{
    public Vector3 point;
    public float distance;
    public BoxCollider? collider;
    public Transform? transform => collider?.transform;
}
