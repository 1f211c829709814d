using System.Numerics;

namespace MergeArena.Engine.Animation;

/// <summary>Rotation tweens for game code.</summary>
public static class Tween
{
    /// <summary>
    /// Turns <paramref name="t"/> about the vertical axis only, from its current yaw to the yaw
    /// that faces the horizontal position of <paramref name="point"/>, over
    /// <paramref name="duration"/> seconds of scaled time, easing out. A new turn of the same
    /// transform replaces the running one, so restarting it every frame keeps closing in.
    /// </summary>
    public static TweenHandle LookAtY(Transform t, Vector3 point, float duration) =>
        TweenSystem.Of(GameEngine.Current).LookAtY(t, point, duration);
}
