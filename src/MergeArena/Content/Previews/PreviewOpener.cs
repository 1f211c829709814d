namespace MergeArena.Content.Previews;

/// <summary>Runs a preview's set-up once the menu has woken (its panels start hidden).</summary>
public sealed class PreviewOpener : Behaviour
{
    public Action OnStart;
    public float Delay;

    protected override void Start()
    {
        if (OnStart == null) return;
        if (Delay > 0) Invoke(OnStart, Delay); else OnStart();
    }
}
