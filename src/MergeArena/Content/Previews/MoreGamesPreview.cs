using MergeArena.Content.Art;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Content.Previews;

/// <summary>The more-games screen over the catalogue of the web space.</summary>
public static class MoreGamesPreview
{
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        if (!MoreGame.instance.IsAlive())
        {
            var mg = new GameObject("MoreGame").AddComponent<MoreGame>();
            mg.UseMasterData = JsonType.Slive;
            mg.jsonFileURL = GameSettings.Current.ServerUrl + "/config/moregames.json";
            mg.defaultIcon = SpriteFactory.Disc(Palette.Blue, Palette.BlueDark, 192);
        }
        var canvas = UiKit.ScreenCanvas("Canvas");
        PromoBuilder.BuildMoreGamesScreen(canvas.transform).SetActive(true);
    }
}
