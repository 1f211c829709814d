namespace MergeArena.Engine.Animation;

/// <summary>A named state of an <see cref="Animator"/>: one clip of a fixed length, looping or held at its end, with events.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimationEvent> _events = new();
    internal Animator _animator = null!;

    public string name { get; }
    /// <summary>Clip length in seconds.</summary>
    public float length { get; }
    /// <summary>Looping states start again at the end; the others stay on their last frame.</summary>
    public bool loop { get; }
    /// <summary>The events in time order (equal times in the order they were added).</summary>
    public IReadOnlyList<AnimationEvent> events => _events;

    internal AnimatorState(string name, float length, bool loop)
    {
        this.name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>Calls <paramref name="callback"/> each time a pass of the clip crosses <paramref name="time"/>.</summary>
    public AnimatorState AddEvent(float time, Action callback)
    {
        if (callback == null) throw new ArgumentNullException(nameof(callback));
        _animator?.NoteTargets(callback);
        return Insert(new AnimationEvent(CheckTime(time), callback, null));
    }

    /// <summary>
    /// Calls the parameterless method <paramref name="methodName"/> of the first component of the
    /// animator's object that has one; looked up when the animator wakes.
    /// </summary>
    public AnimatorState AddEvent(float time, string methodName)
    {
        if (string.IsNullOrEmpty(methodName)) throw new ArgumentException("an event needs a method name", nameof(methodName));
        return Insert(new AnimationEvent(CheckTime(time), null, methodName));
    }

    private float CheckTime(float time)
    {
        if (!(time >= 0f && time <= length))
            throw new ArgumentOutOfRangeException(nameof(time), $"event time {time} is outside the clip \"{name}\" (0..{length})");
        return time;
    }

    private AnimatorState Insert(AnimationEvent e)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].time > e.time) i--;
        _events.Insert(i, e);
        return this;
    }

    internal AnimatorState CopyEmpty() => new(name, length, loop);
}
