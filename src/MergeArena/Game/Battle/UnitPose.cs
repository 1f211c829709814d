using System.Numerics;

namespace MergeArena.Game.Battle;

/// <summary>
/// Moves a unit's figure with its animator's state: a breath when idle, a bounce when running,
/// a lunge per strike or shot, a fall at death and hops when the side has won. Visual only.
/// </summary>
public sealed class UnitPose : Behaviour
{
    public Animator anim;
    public Transform figure;
    public Vector3 rest;
    private string _state;
    private float _fall;

    protected override void Start()
    {
        if (figure != null) rest = figure.localPosition;
    }

    protected override void Update()
    {
        if (anim == null || figure == null) return;
        var s = anim.currentStateName;
        float t = anim.normalizedTime;
        if (!ReferenceEquals(s, _state)) { _state = s; if (s != "die") _fall = 0f; }
        var pos = rest;
        var rot = Quaternion.Identity;
        switch (s)
        {
            case "run":
                pos.Y += MathF.Abs(MathF.Sin(t * MathF.Tau)) * 0.18f;
                rot = Q.AngleAxis(8f, Q.Right);
                break;
            case "hit":
                float lunge = t < 0.5f ? t * 2f : (1f - t) * 2f;
                pos.Z += lunge * 0.25f;
                rot = Q.AngleAxis(lunge * 14f, Q.Right);
                break;
            case "die":
                _fall = MathF.Min(1f, t);
                rot = Q.AngleAxis(-88f * _fall, Q.Right);
                pos.Y -= 0.2f * _fall;
                break;
            case "win":
                pos.Y += MathF.Abs(MathF.Sin(t * MathF.Tau)) * 0.45f;
                break;
            default:
                pos.Y += MathF.Sin(t * MathF.Tau) * 0.03f;
                break;
        }
        figure.localPosition = pos;
        figure.localRotation = rot;
    }
}
