using System.Collections;
using System.Reflection;

namespace MergeArena.Engine.Core;

/// <summary>
/// A component with hooks and timed routines. The hooks are called by the engine only:
/// <list type="bullet">
/// <item><see cref="Awake"/>: once, when the component exists on an active object (for scene
/// content: after the whole scene was built and before any component of it starts).</item>
/// <item><see cref="OnEnable"/> / <see cref="OnDisable"/>: whenever the component becomes
/// enabled-and-active or stops being so.</item>
/// <item><see cref="Start"/>: once, at the start of the first frame in which the component is
/// enabled and active, before its first <see cref="Update"/>.</item>
/// <item><see cref="Update"/>: every frame while enabled and active.</item>
/// <item><see cref="OnDestroy"/>: once, when the component or its object is destroyed (end of frame).</item>
/// </list>
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _startQueued;
    internal bool _enableCalled;
    internal readonly bool _hasUpdate;

    private static readonly Dictionary<Type, bool> UpdateOverrides = new();

    protected Behaviour()
    {
        var t = GetType();
        lock (UpdateOverrides)
        {
            if (!UpdateOverrides.TryGetValue(t, out _hasUpdate))
            {
                var m = t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                _hasUpdate = m != null && m.DeclaringType != typeof(Behaviour);
                UpdateOverrides[t] = _hasUpdate;
            }
        }
    }

    /// <summary>Switches the component on or off; off means no frame ticks, no start.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || !_awoken || _gameObject == null || !_gameObject.activeInHierarchy) return;
            if (value) GameEngine.Current.Scenes.CallEnable(this);
            else GameEngine.Current.Scenes.CallDisable(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => _enabled && !_destroyed && _gameObject != null && _gameObject.activeInHierarchy;

    /// <summary>Once, when the component exists on an active object; authored fields are already set.</summary>
    protected internal virtual void Awake() { }
    /// <summary>Each time the component becomes enabled and active.</summary>
    protected internal virtual void OnEnable() { }
    /// <summary>Once, before the first frame tick, only while enabled and active.</summary>
    protected internal virtual void Start() { }
    /// <summary>Every frame while enabled and active (after pending starts).</summary>
    protected internal virtual void Update() { }
    /// <summary>Each time the component stops being enabled and active (also before destruction).</summary>
    protected internal virtual void OnDisable() { }
    /// <summary>Once, when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a timed routine on this component. It runs at once up to its first yield; the frame
    /// loop resumes it after <see cref="WaitForSeconds"/>, <see cref="WaitForEndOfFrame"/>, a
    /// <see cref="CustomYieldInstruction"/> (web requests), another routine, or one frame (null).
    /// It stops when the object is deactivated or destroyed.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine) => GameEngine.Current.Routines.Start(this, routine);

    /// <summary>Stops one routine started on this component.</summary>
    public void StopRoutine(Routine routine) => GameEngine.Current.Routines.Stop(routine);

    /// <summary>Stops every routine started on this component.</summary>
    public void StopAllRoutines() => GameEngine.Current.Routines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(Action action, float delay) => GameEngine.Current.Routines.Schedule(this, action, delay);

    /// <summary>Cancels every scheduled call of this component.</summary>
    public void CancelInvoke() => GameEngine.Current.Routines.CancelScheduled(this);

    internal override void InternalDeactivated() => GameEngine.Current.Routines.StopAll(this);
    internal override void InternalDestroyed()
    {
        GameEngine.Current.Routines.StopAll(this);
        GameEngine.Current.Routines.CancelScheduled(this);
    }
}
