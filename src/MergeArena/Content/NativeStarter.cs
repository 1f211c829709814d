using MergeArena.Services.Promo;

namespace MergeArena.Content;

/// <summary>Shows the scene's native advert card when the scene starts.</summary>
public sealed class NativeStarter : Behaviour
{
    public NativeManager native;

    protected override void Start()
    {
        if (native.IsAlive()) native.StartNative();
    }
}
