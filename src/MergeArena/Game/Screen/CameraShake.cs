using System.Numerics;

namespace MergeArena.Game.Screen;

/// <summary>
/// A short, decaying shake of the camera it sits on, drawn through the camera's shake offset.
/// Runs on unscaled time so a paused or slowed game still settles.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public float amplitude = 0.12f;
    public float duration = 0.18f;
    public float frequency = 38f;
    private float _left;
    private float _strength;
    private Camera _cam;

    /// <summary>Number of shakes started; the front end and tests can read it.</summary>
    public int kicks;

    protected override void Awake() => _cam = GetComponent<Camera>();

    public void Kick(float strength = 1f)
    {
        _strength = MathF.Max(_strength * (_left / MathF.Max(duration, 1e-3f)), strength);
        _left = duration;
        kicks++;
    }

    protected override void Update()
    {
        if (_cam == null) return;
        if (_left <= 0f)
        {
            if (_cam.shakeOffset != Vector3.Zero) _cam.shakeOffset = Vector3.Zero;
            return;
        }
        _left -= Time.unscaledDeltaTime;
        float k = MathF.Max(0f, _left / duration) * _strength * amplitude;
        // Fixed waves rather than random draws: the game's random source must stay the battle's own.
        float t = Time.unscaledTime * frequency;
        _cam.shakeOffset = new Vector3(MathF.Sin(t) * k, MathF.Sin(t * 1.37f + 1.1f) * k * 0.7f, 0f);
    }
}
