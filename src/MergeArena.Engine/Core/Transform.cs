/*
 * Stores a pose relative to the parent and works out world values on demand by walking up the
 * parent chain. No world value is cached, so a parent's move shows in its children at once, and a
 * read costs more the deeper the object sits. World setters convert back to local values through
 * the parent. A parent link and that parent's child list must agree: SetParent updates both, while
 * SetSiblingIndex only reorders the list.
 */
using System.Numerics;

namespace MergeArena.Engine.Core;

/// <summary>Position, rotation and scale of an object, relative to its parent; parent and ordered children.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    internal Transform? _parent;
    // Most transforms never get a child: they share one empty list until their first one comes.
    private static readonly List<Transform> NoChildren = new(0);
    /// <summary>
    /// May be the shared empty list, so it must be replaced before anything is added, as SetParent
    /// does; adding to it directly would give every childless transform the same child.
    /// </summary>
    internal List<Transform> _children = NoChildren;

    public Vector3 localPosition { get => _localPosition; set => _localPosition = value; }
    /// <summary>
    /// Normalized on each write, because the inverses and products here expect unit length. A zero
    /// quaternion has no direction and would become NaN.
    /// </summary>
    public Quaternion localRotation { get => _localRotation; set => _localRotation = Quaternion.Normalize(value); }
    public Vector3 localScale { get => _localScale; set => _localScale = value; }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// A live view, not a copy: reparenting or reordering a child inside a foreach over it breaks
    /// the enumeration.
    /// </summary>
    public IReadOnlyList<Transform> children => _children;

    public Transform root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get => _parent == null ? _localPosition : _parent.TransformPoint(_localPosition);
        set => _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    /// <summary>World rotation.</summary>
    public Quaternion rotation
    {
        get => _parent == null ? _localRotation : Q.Mul(_parent.rotation, _localRotation);
        // Solves parent * local = value for local, hence the parent's inverse on the left.
        set => localRotation = _parent == null ? value : Q.Mul(Quaternion.Inverse(_parent.rotation), value);
    }

    /// <summary>
    /// Multiplies scales axis by axis and ignores rotation. Under a parent scaled (2,1,1), a child
    /// turned 90 degrees about Z still reports (2,1,1), though its own Y axis is the stretched one.
    /// </summary>
    public Vector3 lossyScale => _parent == null ? _localScale : _parent.lossyScale * _localScale;

    public Vector3 eulerAngles { get => Q.ToEuler(rotation); set => rotation = Q.Euler(value); }
    public Vector3 localEulerAngles { get => Q.ToEuler(_localRotation); set => localRotation = Q.Euler(value); }

    public Vector3 forward => Q.Rotate(rotation, Q.Forward);
    public Vector3 up => Q.Rotate(rotation, Q.Up);
    public Vector3 right => Q.Rotate(rotation, Q.Right);

    public Vector3 TransformPoint(Vector3 p)
    {
        // Scale, then rotate, then move, then hand the result to the parent. Unrotated with scale
        // 2 at (5,0,0), the point (1,0,0) becomes (7,0,0).
        var local = Q.Rotate(_localRotation, p * _localScale) + _localPosition;
        return _parent == null ? local : _parent.TransformPoint(local);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // Undoes TransformPoint in reverse, outermost ancestor first: 7 - 5 = 2, then 2 / 2 = 1.
        var p = _parent == null ? world : _parent.InverseTransformPoint(world);
        p = Q.Rotate(Quaternion.Inverse(_localRotation), p - _localPosition);
        return new Vector3(Div(p.X, _localScale.X), Div(p.Y, _localScale.Y), Div(p.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 d) => Q.Rotate(rotation, d);

    /// <summary>
    /// An axis scaled to nearly zero cannot be inverted; it gives 0 rather than infinity or NaN.
    /// </summary>
    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    /// <summary>World matrix (scale, rotation, translation), for drawing.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // System.Numerics multiplies row vectors, so the leftmost matrix applies first and the
            // parent's goes on the right, matching TransformPoint.
            var m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
            return _parent == null ? m : m * _parent.localToWorldMatrix;
        }
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var r = Q.Euler(eulerDegrees);
        // Self puts the new turn on the right, so it applies before the existing rotation; World
        // puts it on the left, after it.
        if (space == Space.Self) localRotation = Q.Mul(_localRotation, r);
        else rotation = Q.Mul(r, rotation);
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var r = Q.AngleAxis(degrees, axis);
        if (space == Space.Self) localRotation = Q.Mul(_localRotation, r);
        else rotation = Q.Mul(r, rotation);
    }

    /// <summary>
    /// The delta is in world axes, whatever way the object faces.
    /// </summary>
    public void Translate(Vector3 delta) => position += delta;

    /// <summary>Turns the transform so that forward points at <paramref name="worldPoint"/> with the given up.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp) => rotation = Q.LookRotation(worldPoint - position, worldUp);
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Q.Up);
    public void LookAt(Transform target) => LookAt(target.position, Q.Up);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    /// <summary>
    /// Changes the parent. With <paramref name="worldPositionStays"/> the object keeps its world
    /// position and rotation. Moving between an active and an inactive parent switches the
    /// components' enable state as activation would.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Walks up from the new parent before anything changes, so a refused call leaves the
        // hierarchy intact. A cycle would make root and the world getters run without end.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        var go = gameObject;
        // Active state and world pose must be read while the old parent is still linked. Scale is
        // not kept: localScale stays, so the world size can change.
        bool wasActive = go != null && go.activeInHierarchy;
        Vector3 wp = position; Quaternion wr = rotation;
        var oldParent = _parent;
        if (_parent != null) _parent._children.Remove(this);
        _parent = newParent;
        if (newParent != null)
        {
            if (ReferenceEquals(newParent._children, NoChildren)) newParent._children = new List<Transform>(4);
            newParent._children.Add(this);
        }
        if (go != null) GameEngine.Current.Scenes.Reparented(go, oldParent, newParent);
        // Runs after the link has changed, since these setters convert through the new parent.
        if (worldPositionStays) { position = wp; rotation = wr; }
        if (go != null) GameEngine.Current.Scenes.OnActiveChanged(go, wasActive);
    }

    /// <summary>
    /// Looks at direct children only and returns the first match in sibling order, or null.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var c in _children) if (c.gameObject.name == childName) return c;
        return null;
    }

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        _parent._children.Remove(this);
        // The index is clamped after removal, so it is the final position: with three siblings,
        // int.MaxValue becomes 2, the last place.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// True for the transform itself as well as for any ancestor; false for null.
    /// </summary>
    public bool IsChildOf(Transform t)
    {
        for (var p = this; p != null; p = p._parent) if (p == t) return true;
        return false;
    }

    /// <summary>
    /// Copies the local pose only, leaving parent and children alone. The source rotation was
    /// normalized when set.
    /// </summary>
    internal void CopyLocalFrom(Transform o)
    {
        _localPosition = o._localPosition; _localRotation = o._localRotation; _localScale = o._localScale;
    }
}
