using System.Globalization;
using DailyRewardSystem;

namespace MergeArena.Content.Previews;

/// <summary>The daily reward panel, open and with a reward ready.</summary>
public static class RewardsPreview
{
    public static void Build() => Show(ready: true);

    internal static void Show(bool ready)
    {
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().backgroundColor = Palette.Sky;
        var canvas = UiKit.ScreenCanvas("Canvas");
        // A claim long ago makes a reward ready; one just now leaves none.
        var last = ready ? LocalClock.Now.AddDays(-2) : LocalClock.Now;
        PlayerPrefs.SetString(DailyRewards.ClaimKey, last.ToString("o", CultureInfo.InvariantCulture));
        var (open, panel) = RewardsBuilder.BuildDailyRewards(canvas.transform);
        panel.SetActive(true);
    }
}
