using System.Numerics;

namespace MergeArena.Engine.Animation;

/// <summary>
/// The running tweens of one engine, advanced once a frame by a <see cref="TweenRunner"/> on a
/// kept hidden object "[Tweens]" made on first use. Finished tweens go back to a pool.
/// </summary>
public sealed class TweenSystem
{
    internal sealed class LookTween
    {
        public Transform? target;
        public float deltaYaw, applied, elapsed, duration;
        public bool running;
        public int version;
    }

    private readonly List<LookTween> _running = new();
    private readonly Stack<LookTween> _pool = new();
    private readonly Dictionary<Transform, LookTween> _byTarget = new();
    private TweenRunner? _runner;

    /// <summary>The tween system of <paramref name="engine"/>, created on first use.</summary>
    public static TweenSystem Of(GameEngine engine)
    {
        var s = engine.Get<TweenSystem>();
        if (s == null) { s = new TweenSystem(); engine.Register(s); }
        return s;
    }

    /// <summary>Tweens that have not ended yet.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _running.Count; i++) if (_running[i].running) n++;
            return n;
        }
    }

    /// <inheritdoc cref="Tween.LookAtY"/>
    public TweenHandle LookAtY(Transform t, Vector3 point, float duration)
    {
        if (!t.IsAlive()) return default;
        EnsureRunner();
        if (_byTarget.TryGetValue(t, out var old) && old.running) old.running = false;

        var pos = t.position;
        float dx = point.X - pos.X, dz = point.Z - pos.Z;
        float from = Q.ToEuler(t.rotation).Y;
        // a point straight above or below gives no direction: nothing to turn
        float delta = dx * dx + dz * dz < 1e-12f ? 0f : Q.DeltaAngle(from, MathF.Atan2(dx, dz) * Q.Rad2Deg);

        var tw = _pool.Count > 0 ? _pool.Pop() : new LookTween();
        tw.version++;
        tw.target = t;
        tw.deltaYaw = delta;
        tw.applied = 0f;
        tw.elapsed = 0f;
        tw.duration = duration;
        tw.running = true;
        _byTarget[t] = tw;
        _running.Add(tw);
        var handle = new TweenHandle(tw, tw.version);
        if (!(duration > 0f)) Step(tw, 0f); // no duration: at the end at once
        return handle;
    }

    /// <summary>Advances every running tween by <paramref name="dt"/> seconds.</summary>
    public void Tick(float dt)
    {
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var tw = _running[i];
            if (tw.running) Step(tw, dt);
        }
        // compact in place, keeping the order of the rest
        int w = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var tw = _running[i];
            if (tw.running) { _running[w++] = tw; continue; }
            if (tw.target != null && _byTarget.TryGetValue(tw.target, out var cur) && cur == tw) _byTarget.Remove(tw.target);
            tw.target = null;
            tw.version++;
            _pool.Push(tw);
        }
        _running.RemoveRange(w, _running.Count - w);
    }

    private static void Step(LookTween tw, float dt)
    {
        var t = tw.target;
        if (!t.IsAlive()) { tw.running = false; return; }
        tw.elapsed += dt > 0f ? dt : 0f;
        float k = tw.duration > 0f ? MathF.Min(1f, tw.elapsed / tw.duration) : 1f;
        float eased = 1f - (1f - k) * (1f - k); // ease-out
        float want = tw.deltaYaw * eased;
        float turn = want - tw.applied;
        tw.applied = want;
        // about the world vertical only: pitch and roll stay as they are
        if (turn != 0f) t.rotation = Q.Mul(Q.AngleAxis(turn, Q.Up), t.rotation);
        if (k >= 1f) tw.running = false;
    }

    private void EnsureRunner()
    {
        if (_runner.IsAlive() && _runner.gameObject.IsAlive()) return;
        var go = new GameObject("[Tweens]");
        EngineObject.DontDestroyOnLoad(go);
        _runner = go.AddComponent<TweenRunner>();
        _runner.system = this;
    }
}
