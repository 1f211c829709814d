namespace MergeArena.Content.Previews;

/// <summary>The win panel with its multiplier bar.</summary>
public static class WinPreview
{
    public static void Build() => GameStage.Build(ui =>
    {
        ui.txt_earning_win.text = "+1234M";
        ui.winpanel.SetActive(true);
        ui.ingame.SetActive(false);
    });
}
