using MergeArena.Content.Art;
using MergeArena.Engine.UI;

namespace MergeArena.Content.Previews;

/// <summary>The common stage of the menu previews: a camera, a screen canvas with a stand-in top bar, and the menu.</summary>
public static class MenuStage
{
    public static MenuParts Build(Action<MenuParts> open)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        var canvas = UiKit.ScreenCanvas("Canvas");
        // Where the game screen's coin counter sits, so the menu button is seen in its place.
        var coins = UiKit.At(canvas.transform, "Coins", 0f, 0f, 210, 66, 122, 52);
        UiKit.Box(coins, Palette.Ink.WithAlpha(0.8f), 33);
        UiKit.Label(coins.transform, "Amount", "0", 34, Palette.White, 0.5f, 0.5f, 120, 50, 30, 0);
        var disc = UiKit.At(coins.transform, "Coin", 0f, 0.5f, 52, 52, 34, 0);
        disc.gameObject.AddComponent<Image>().sprite = SpriteFactory.Disc(Palette.Gold, Palette.GoldDark);
        var m = MenuBuilder.BuildMenu(canvas.transform, GameSettings.Current.ServerUrl);
        var opener = m.Layer.AddComponent<PreviewOpener>();
        opener.OnStart = () =>
        {
            m.TutorialPanel.SetActive(false);
            open?.Invoke(m);
        };
        return m;
    }
}
