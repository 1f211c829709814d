using MergeArena.Content.Art;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Content.Previews;

/// <summary>The more-games screen over the catalogue of the web space.</summary>
public static class MoreGamesPreview
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        var mg = MoreGame.instance;
        if (!mg.IsAlive())
        {
            mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            mg.UseMasterData = JsonType.Slive;
            mg.jsonFileURL = GameSettings.Current.ServerUrl + "/config/moregames.json";
            mg.defaultIcon = SpriteFactory.Disc(Palette.Blue, Palette.BlueDark, 192);
        }
        var canvas = UiKit.ScreenCanvas("Canvas");
        var screen = PromoBuilder.BuildMoreGamesScreen(canvas.transform);
        // The screen draws the rows the catalogue holds when it opens: give the download a moment first.
        mg.Invoke(() => screen.SetActive(true), 1.5f);
    }
}
