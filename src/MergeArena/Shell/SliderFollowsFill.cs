using MergeArena.Engine.UI;

namespace MergeArena.Shell;

/// <summary>Keeps the loading slider on the filled progress image, so the percent label shows the load.</summary>
public sealed class SliderFollowsFill : Behaviour
{
    public Slider slider;
    public Image fill;

    protected override void Update()
    {
        if (slider.IsAlive() && fill.IsAlive()) slider.value = fill.fillAmount;
    }
}
