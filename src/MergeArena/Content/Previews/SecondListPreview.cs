using MergeArena.Content.Art;
using MergeArena.Services.Promo;
using static MergeArena.Services.Config.EnumManger;

namespace MergeArena.Content.Previews;

/// <summary>The second more-games list, opened, over the list of the web space.</summary>
public static class SecondListPreview
{
    public static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Palette.Sky;
        var list = new GameObject("moreGameData").AddComponent<moreGameData>();
        list.UseMasterData = JsonType.Slive;
        list.jsonFileURL = GameSettings.Current.ServerUrl + "/config/moregames-list.json";
        list.defaultIcon = SpriteFactory.Disc(Palette.Blue, Palette.BlueDark, 192);
        var canvas = UiKit.ScreenCanvas("Canvas");
        var (panel, _) = PromoBuilder.BuildSecondList(canvas.transform);
        // The panel checks for the list once when it starts: start it after the download.
        var holder = panel.transform.parent.gameObject;
        holder.SetActive(false);
        list.Invoke(() => { holder.SetActive(true); panel.SetActive(true); }, 1.5f);
    }
}
