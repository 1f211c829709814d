using MergeArena.Shell;

namespace MergeArena.Content;

/// <summary>The banner that says the player's progress cannot be saved, over every other screen.</summary>
public static class SaveNoticeBuilder
{
    public static SaveNotice Build()
    {
        var canvas = UiKit.ScreenCanvas("SaveNoticeCanvas", order: 90);
        var banner = UiKit.At(canvas.transform, "SaveNoticeBanner", 0.5f, 0f, 500, 76, 0, 58);
        banner.fitMargin = 10;
        // Said, not asked: the banner takes no presses from the game below it.
        UiKit.Box(banner, Palette.Bad.WithAlpha(0.95f), 20, shadow: true).raycastTarget = false;
        var text = UiKit.FillLabel(banner.transform, "Text", SaveNotice.Message, 28, Palette.White, outline: true);
        text.raycastTarget = false;
        banner.gameObject.SetActive(false);
        var notice = canvas.gameObject.AddComponent<SaveNotice>();
        notice.banner = banner.gameObject;
        return notice;
    }
}
