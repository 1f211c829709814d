namespace MergeArena.Engine.Animation;

/// <summary>A running tween; stale once the tween ended (its slot may serve another).</summary>
public readonly struct TweenHandle
{
    private readonly TweenSystem.LookTween _tween;
    private readonly int _version;

    internal TweenHandle(TweenSystem.LookTween tween, int version) { _tween = tween; _version = version; }

    /// <summary>True while this tween runs.</summary>
    public bool isActive => _tween != null && _tween.version == _version && _tween.running;

    /// <summary>Stops the tween where it is.</summary>
    public void Kill() { if (isActive) _tween.running = false; }
}
