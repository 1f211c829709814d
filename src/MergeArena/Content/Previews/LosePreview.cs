namespace MergeArena.Content.Previews;

/// <summary>The lose panel with the native advert card under it.</summary>
public static class LosePreview
{
    public static void Build() => GameStage.Build(ui =>
    {
        ui.txt_earning_lose.text = "+987M";
        ui.lose_panel.SetActive(true);
        ui.ingame.SetActive(false);
    });
}
