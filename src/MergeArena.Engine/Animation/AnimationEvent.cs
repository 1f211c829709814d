namespace MergeArena.Engine.Animation;

/// <summary>A call at a time of a clip: a delegate, or a method of the animator's object named by text.</summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds into the clip.</summary>
    public float time { get; }
    /// <summary>The method name for events bound by name; null for delegate events.</summary>
    public string? methodName { get; }
    internal Action? _callback;
    internal bool _resolved;

    internal AnimationEvent(float time, Action? callback, string? methodName)
    {
        this.time = time;
        _callback = callback;
        this.methodName = methodName;
        _resolved = callback != null;
    }

    internal AnimationEvent CopyWith(Action? callback) =>
        new(time, callback, methodName) { _resolved = callback != null };
}
