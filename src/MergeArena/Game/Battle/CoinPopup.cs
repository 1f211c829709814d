using MergeArena.Engine.UI;

namespace MergeArena.Game.Battle;

/// <summary>A coin popup's label rises and fades over its one second of life.</summary>
public sealed class CoinPopup : Behaviour
{
    public Transform label_holder;
    public Text label;
    public float rise = 1.4f;
    private float _age;

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (label_holder != null)
        {
            var p = label_holder.localPosition;
            p.Y += rise * Time.deltaTime;
            label_holder.localPosition = p;
        }
        if (label != null) label.color = label.color.WithAlpha(Math.Clamp(1.25f - _age, 0f, 1f));
    }
}
