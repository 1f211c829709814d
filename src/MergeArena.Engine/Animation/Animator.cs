using System.Reflection;

namespace MergeArena.Engine.Animation;

/// <summary>
/// Plays one of a set of named states at a time. Each state is a clip of a fixed length that
/// loops or stays on its last frame; its events are called as the clip's time crosses them,
/// each once per pass, in time order, also several in one long frame. Time is scaled game time
/// times <see cref="speed"/>. The drawing side poses figures from <see cref="currentStateName"/>
/// and <see cref="normalizedTime"/>. A disabled animator (or one on an inactive object) neither
/// advances nor calls events; it keeps its state and time.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>Playback rate; 0 or less holds the clip.</summary>
    public float speed = 1f;

    // A clone starts out sharing its original's layout; it takes its own copy on first use, with
    // delegate events moved onto its own components (the cloner remaps _targets for it).
    private Layout? _set;
    private List<Component> _targets = new();

    private int _current = -1; // -1: not started yet, the default state is shown
    private float _time;
    private int _cursor;       // next event of the current pass
    private int _loops;
    private bool _finished;
    private int _switches;

    // A frame longer than this many passes of a clip drops the excess passes.
    private const int MaxPassesPerFrame = 64;

    private sealed class Layout
    {
        public Animator owner = null!;
        public List<Component> targets = null!;
        public readonly List<AnimatorState> states = new();
        public readonly Dictionary<string, int> byName = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> triggers = new(StringComparer.Ordinal);
        public int defaultIndex = -1;
    }

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimatorState AddState(string name, float length, bool loop = true)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a state needs a name", nameof(name));
        if (!(length > 0f) || !float.IsFinite(length)) throw new ArgumentOutOfRangeException(nameof(length), "a clip needs a positive length");
        var set = Own();
        if (set.byName.ContainsKey(name)) throw new ArgumentException($"state \"{name}\" exists already", nameof(name));
        var s = new AnimatorState(name, length, loop) { _animator = this };
        set.byName[name] = set.states.Count;
        set.states.Add(s);
        if (set.defaultIndex < 0) set.defaultIndex = set.states.Count - 1;
        return s;
    }

    /// <summary>Maps a trigger name to the state it plays.</summary>
    public void AddTrigger(string triggerName, string stateName)
    {
        if (string.IsNullOrEmpty(triggerName)) throw new ArgumentException("a trigger needs a name", nameof(triggerName));
        Own().triggers[triggerName] = stateName ?? throw new ArgumentNullException(nameof(stateName));
    }

    /// <summary>The state shown before anything is played: the first added unless set.</summary>
    public string? defaultState
    {
        get => _set != null && _set.defaultIndex >= 0 ? _set.states[_set.defaultIndex].name : null;
        set
        {
            var set = Own();
            if (value == null || !set.byName.TryGetValue(value, out int i)) throw new ArgumentException($"no state \"{value}\"");
            set.defaultIndex = i;
        }
    }

    public IReadOnlyList<AnimatorState> states => (IReadOnlyList<AnimatorState>?)_set?.states ?? Array.Empty<AnimatorState>();

    public AnimatorState? GetState(string? name) =>
        _set != null && name != null && _set.byName.TryGetValue(name, out int i) ? _set.states[i] : null;

    public bool HasState(string name) => GetState(name) != null;

    /// <summary>The state playing (or, before the first frame, the default state).</summary>
    public AnimatorState? currentState
    {
        get
        {
            if (_set == null) return null;
            int i = _current >= 0 ? _current : _set.defaultIndex;
            return i >= 0 ? _set.states[i] : null;
        }
    }

    public string? currentStateName => currentState?.name;

    /// <summary>Seconds into the current pass of the clip.</summary>
    public float stateTime => _current >= 0 ? _time : 0f;

    /// <summary>Position in the current pass, 0 at its start and 1 at its end (held at 1 by a finished non-looping state).</summary>
    public float normalizedTime
    {
        get
        {
            var s = currentState;
            return s == null || _current < 0 ? 0f : _time / s.length;
        }
    }

    /// <summary>Passes of a looping clip completed since the state was entered.</summary>
    public int loopCount => _loops;

    /// <summary>Switches to <paramref name="stateName"/> at once, from time 0. An unknown name is logged and ignored.</summary>
    public void Play(string stateName)
    {
        var set = Own();
        if (stateName == null || !set.byName.TryGetValue(stateName, out int i))
        {
            Log.Warning($"animator on \"{gameObject?.name}\" has no state \"{stateName}\"");
            return;
        }
        Enter(i);
    }

    /// <summary>Plays the state mapped to the trigger; an unknown trigger does nothing.</summary>
    public void SetTrigger(string triggerName)
    {
        if (triggerName != null && Own().triggers.TryGetValue(triggerName, out var state)) Play(state);
    }

    private void Enter(int index)
    {
        _current = index;
        _time = 0f;
        _cursor = 0;
        _loops = 0;
        _finished = false;
        _switches++;
    }

    protected internal override void Awake()
    {
        var set = Own();
        for (int s = 0; s < set.states.Count; s++)
        {
            var evs = set.states[s]._events;
            for (int e = 0; e < evs.Count; e++)
                if (!evs[e]._resolved) evs[e]._callback = FindMethod(evs[e].methodName);
            // still unresolved ones are looked up again when they first fire
            for (int e = 0; e < evs.Count; e++) if (evs[e]._callback != null) evs[e]._resolved = true;
        }
    }

    protected internal override void Update()
    {
        var set = Own();
        if (_current < 0)
        {
            if (set.defaultIndex < 0) return;
            Enter(set.defaultIndex);
        }
        float advance = Time.deltaTime * speed;
        Advance(set.states[_current], advance > 0f ? advance : 0f);
    }

    private void Advance(AnimatorState state, float advance)
    {
        int switches = _switches;
        var evs = state._events;
        float len = state.length;
        float remaining = advance;
        int passes = 0;
        while (!_finished)
        {
            float end = _time + remaining;
            if (end < len)
            {
                if (!Fire(evs, end, switches)) return;
                _time = end;
                return;
            }
            if (!Fire(evs, len, switches)) return;
            if (!state.loop)
            {
                _time = len;
                _finished = true;
                return;
            }
            remaining = end - len;
            if (++passes >= MaxPassesPerFrame && remaining >= len) remaining %= len;
            _time = 0f;
            _cursor = 0;
            _loops++;
        }
    }

    /// <summary>Calls the pending events up to <paramref name="upTo"/>; false when a callback switched the state or disabled the animator.</summary>
    private bool Fire(List<AnimationEvent> evs, float upTo, int switches)
    {
        while (_cursor < evs.Count && evs[_cursor].time <= upTo)
        {
            var e = evs[_cursor++];
            _time = e.time;
            if (!e._resolved)
            {
                e._callback = FindMethod(e.methodName);
                e._resolved = true;
                if (e._callback == null) Log.Warning($"animation event \"{e.methodName}\" on \"{gameObject?.name}\": no such method on the object");
            }
            if (e._callback != null)
            {
                try { e._callback(); }
                catch (Exception ex) { CaughtExceptions.Report($"{ex.GetType().Name} in animation event at {e.time} of \"{currentStateName}\" on \"{gameObject?.name}\": {ex.Message}", ex); }
            }
            if (switches != _switches || !isActiveAndEnabled) return false;
        }
        return true;
    }

    private Action? FindMethod(string? methodName)
    {
        var go = gameObject;
        if (methodName == null || go == null) return null;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            {
                var m = t.GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
                if (m == null || m.ReturnType != typeof(void)) continue;
                return (Action)Delegate.CreateDelegate(typeof(Action), c, m);
            }
        }
        return null;
    }

    /// <summary>Remembers the components a delegate event calls, so a clone can call its own.</summary>
    internal void NoteTargets(Action callback)
    {
        Own();
        foreach (var d in callback.GetInvocationList())
            if (d.Target is Component c && !_targets.Contains(c)) _targets.Add(c);
    }

    private Layout Own()
    {
        if (_set == null) _set = new Layout { owner = this, targets = _targets };
        else if (_set.owner != this) Detach();
        return _set;
    }

    private void Detach()
    {
        var src = _set;
        var copy = new Layout { owner = this, targets = _targets, defaultIndex = src!.defaultIndex };
        foreach (var s in src.states)
        {
            var ns = s.CopyEmpty();
            ns._animator = this;
            foreach (var e in s._events)
                ns._events.Add(e.CopyWith(e.methodName != null ? null : Rebind(e._callback, src.targets)));
            copy.states.Add(ns);
        }
        foreach (var p in src.byName) copy.byName[p.Key] = p.Value;
        foreach (var p in src.triggers) copy.triggers[p.Key] = p.Value;
        _set = copy;
    }

    private Action? Rebind(Action? callback, List<Component> originals)
    {
        if (callback == null) return null;
        var list = callback.GetInvocationList();
        Delegate? result = null;
        foreach (var d in list)
        {
            var moved = d;
            if (d.Target is Component c)
            {
                int i = originals.IndexOf(c);
                if (i >= 0 && i < _targets.Count && _targets[i] != c && _targets[i] != null && d.Method.DeclaringType!.IsInstanceOfType(_targets[i]))
                    moved = Delegate.CreateDelegate(typeof(Action), _targets[i], d.Method);
            }
            result = Delegate.Combine(result, moved);
        }
        return (Action?)result;
    }
}
