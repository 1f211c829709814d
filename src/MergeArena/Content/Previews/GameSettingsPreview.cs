namespace MergeArena.Content.Previews;

/// <summary>The game screen's sound and vibration panel, open.</summary>
public static class GameSettingsPreview
{
    public static void Build() => GameStage.Build(ui => ui.setting_panel.SetActive(true));
}
