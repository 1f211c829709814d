namespace MergeArena.Engine.Animation;

/// <summary>Advances its engine's tweens once a frame, in scaled time.</summary>
public sealed class TweenRunner : Behaviour
{
    internal TweenSystem system = null!;

    protected internal override void Update() => (system ??= TweenSystem.Of(GameEngine.Current)).Tick(Time.deltaTime);
}
