using System.Numerics;

namespace MergeArena.Engine.Navigation;

/// <summary>
/// Moves its object on the flat arena (the XZ plane; the height is kept) in a straight line
/// towards a destination, turning its yaw towards the way at <see cref="angularSpeed"/> and
/// keeping clear of the other enabled agents. Paths are immediate: there are no obstacles
/// besides other agents, so <see cref="pathPending"/> is always false and
/// <see cref="remainingDistance"/> is right in the same frame as <see cref="SetDestination"/>.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    /// <summary>Top speed in units per second.</summary>
    public float speed = 3.5f;
    /// <summary>Turning rate in degrees per second; 0 or less never turns.</summary>
    public float angularSpeed = 360f;
    /// <summary>Units per second squared towards <see cref="speed"/>; 0 or less reaches full speed at once.</summary>
    public float acceleration = 8f;
    /// <summary>The agent arrives when this close (on the plane) to its destination.</summary>
    public float stoppingDistance;
    /// <summary>Radius of the agent's footprint, for keeping clear of other agents.</summary>
    public float radius = 0.5f;
    /// <summary>Holds the agent where it is without forgetting its path.</summary>
    public bool isStopped;

    // Below this a destination counts as reached even with a stopping distance of 0.
    private const float ArriveEpsilon = 1e-4f;
    // A standing agent gives way to moving ones by this share of the overlap per frame.
    private const float YieldShare = 0.1f;

    private Vector3 _destination;
    private bool _hasPath;
    private float _currentSpeed;
    private Vector3 _velocity;
    private NavigationSystem? _system;
    private int _slideSide; // +1 right, -1 left of the way while blocked; 0 when free

    /// <summary>True from <see cref="SetDestination"/> until arrival, <see cref="ResetPath"/> or disabling.</summary>
    public bool hasPath => _hasPath && isActiveAndEnabled;

    /// <summary>Always false: a path on the flat arena is known at once.</summary>
    public bool pathPending => false;

    /// <summary>
    /// Distance on the plane from the agent to its destination, measured when read; 0 without a path.
    /// </summary>
    public float remainingDistance => hasPath ? Planar(transform.position, _destination) : 0f;

    /// <summary>The last destination given; setting it is <see cref="SetDestination"/>.</summary>
    public Vector3 destination
    {
        get => _destination;
        set => SetDestination(value);
    }

    /// <summary>The agent's movement in the last frame, in units per second (planar).</summary>
    public Vector3 velocity => _velocity;

    /// <summary>Sets the point to move to. False (and nothing changes) while disabled or for a non-finite point.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!isActiveAndEnabled) return false;
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Y) || !float.IsFinite(target.Z)) return false;
        _destination = target;
        _hasPath = true;
        return true;
    }

    /// <summary>Forgets the path; the agent stands where it is.</summary>
    public void ResetPath() => Halt();

    internal bool IsMoving => _hasPath && !isStopped;

    protected internal override void OnEnable()
    {
        _system ??= NavigationSystem.Of(GameEngine.Current);
        _system.Add(this);
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        Halt();
    }

    protected internal override void OnDestroy() => _system?.Remove(this);

    private void Halt()
    {
        _hasPath = false;
        _currentSpeed = 0f;
        _velocity = Vector3.Zero;
        _slideSide = 0;
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var t = transform;
        Vector3 start = t.position;
        float px = start.X, pz = start.Z;
        float dirX = 0f, dirZ = 0f, step = 0f;
        bool moving = IsMoving;

        if (moving)
        {
            float dx = _destination.X - px, dz = _destination.Z - pz;
            float dist = MathF.Sqrt(dx * dx + dz * dz);
            if (dist <= stoppingDistance || dist < ArriveEpsilon)
            {
                Halt();
                moving = false;
            }
            else
            {
                dirX = dx / dist;
                dirZ = dz / dist;
                Turn(t, dirX, dirZ, dt);
                _currentSpeed = acceleration > 0f ? MathF.Min(speed, _currentSpeed + acceleration * dt) : speed;
                step = MathF.Min(MathF.Max(_currentSpeed, 0f) * dt, dist);
                px += dirX * step;
                pz += dirZ * step;
            }
        }
        else _currentSpeed = 0f;

        if (_system != null) Separate(ref px, ref pz, moving, dirX, dirZ, step, dt);

        if (px != start.X || pz != start.Z) t.position = new Vector3(px, start.Y, pz);
        _velocity = new Vector3((px - start.X) / dt, 0f, (pz - start.Z) / dt);

        if (moving)
        {
            float dx = _destination.X - px, dz = _destination.Z - pz;
            float left = MathF.Sqrt(dx * dx + dz * dz);
            if (left <= stoppingDistance || left < ArriveEpsilon) { _hasPath = false; _currentSpeed = 0f; }
        }
    }

    /// <summary>Turns the yaw towards (dirX, dirZ), keeping any tilt.</summary>
    private void Turn(Transform t, float dirX, float dirZ, float dt)
    {
        if (angularSpeed <= 0f) return;
        var f = t.forward;
        if (f.X * f.X + f.Z * f.Z < 1e-10f) return;
        float current = MathF.Atan2(f.X, f.Z) * Q.Rad2Deg;
        float wanted = MathF.Atan2(dirX, dirZ) * Q.Rad2Deg;
        float delta = Q.DeltaAngle(current, wanted);
        float max = angularSpeed * dt;
        float turn = Math.Clamp(delta, -max, max);
        if (MathF.Abs(turn) < 1e-6f) return;
        t.rotation = Q.Mul(Q.AngleAxis(turn, Q.Up), t.rotation);
    }

    /// <summary>
    /// Moves this agent out of the others it overlaps. A moving agent takes the whole correction
    /// against standing agents (half against moving ones) and slides along a neighbour that
    /// blocks its way, so a crowd around its destination is walked around rather than pushed
    /// into; a standing agent only gives way a little. The correction per frame is capped so an
    /// agent is never flung away.
    /// </summary>
    private void Separate(ref float px, ref float pz, bool moving, float dirX, float dirZ, float step, float dt)
    {
        var list = _system!.List;
        float pushX = 0f, pushZ = 0f, slideX = 0f, slideZ = 0f, blocked = 0f;
        int self = -1;
        int side = moving ? _slideSide : 0;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            if (o == this) { self = i; continue; }
            float min = radius + o.radius;
            if (min <= 0f) continue;
            var op = o.transform.position;
            float dx = px - op.X, dz = pz - op.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 >= min * min) continue;
            float d = MathF.Sqrt(d2);
            float nx, nz;
            if (d > 1e-5f) { nx = dx / d; nz = dz / d; }
            else if (moving) { nx = -dirZ; nz = dirX; }
            else { nx = self >= 0 ? 1f : -1f; nz = 0f; } // the earlier-registered agent of the pair goes +X
            float overlap = min - d;
            bool otherMoving = o.IsMoving;
            float share = moving ? (otherMoving ? 0.5f : 1f) : (otherMoving ? YieldShare : 0.5f);
            pushX += nx * overlap * share;
            pushZ += nz * overlap * share;

            if (!moving) continue;
            float along = dirX * nx + dirZ * nz;
            if (along >= 0f) continue; // not in the way
            // a neighbour standing on the destination is waited at, not circled
            float gx = _destination.X - op.X, gz = _destination.Z - op.Z;
            if (gx * gx + gz * gz < min * min) continue;
            if (-along > blocked) blocked = -along;
            // the first blocker decides which way round; head-on, the right-hand side
            if (side == 0) side = dirX * nz - dirZ * nx > 0f ? -1 : 1;
        }
        // Sliding keeps one sense round the destination until the way is free: choosing the
        // nearer tangent per neighbour cancels out in the pocket between two of them.
        _slideSide = blocked > 0f ? side : 0;
        if (blocked > 0f)
        {
            slideX = side * dirZ * blocked * step;
            slideZ = -side * dirX * blocked * step;
        }

        float cap = MathF.Max(speed, 1f) * dt * (moving ? 2f : 1f);
        float total = MathF.Sqrt(pushX * pushX + pushZ * pushZ);
        if (total > cap) { pushX *= cap / total; pushZ *= cap / total; }
        px += pushX + slideX;
        pz += pushZ + slideZ;
    }

    private static float Planar(Vector3 a, Vector3 b)
    {
        float dx = b.X - a.X, dz = b.Z - a.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
