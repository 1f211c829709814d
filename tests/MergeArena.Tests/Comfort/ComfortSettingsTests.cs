/*
 * Checks that the comfort settings survive a trip through their file, that bad or missing files
 * yield defaults, and that the settings panel applies and stores each change. The file tests write
 * text or a saved object to a private temporary directory and load it back. The panel test builds
 * a scene, presses controls found by path, then reads the live systems and the file. The log is
 * static and shared, so Dispose resets it after each case.
 */
using MergeArena.Content;
using MergeArena.Engine.Platform;
using MergeArena.Engine.UI;

namespace MergeArena.Tests.Comfort;

[Collection("Game")]
public sealed class ComfortSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so every theory row gets its own empty directory.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("comfort").FullName;
    private string File_ => Path.Combine(_dir, ComfortSettings.FileName);

    public void Dispose()
    {
        Log.Reset();
        // A directory that cannot be removed must not fail a test that has already passed; other
        // exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Saved_settings_load_back_as_they_were()
    {
        // Every value differs from its default, so a field left out of saving or loading shows up
        // in the comparison.
        var s = new ComfortSettings { FilePath = File_, MusicVolume = 0.3f, EffectsVolume = 0.65f, Muted = true, ScreenShake = false, UiScale = 1.75f };
        s.Save();
        var back = ComfortSettings.Load(File_);
        Assert.Equal((0.3f, 0.65f, true, false, 1.75f), (back.MusicVolume, back.EffectsVolume, back.Muted, back.ScreenShake, back.UiScale));
        // No temporary file may stay beside the settings once Save returns.
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData("{ \"musicVolume\": 0.5, ")]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"muted\": \"perhaps\" }")]
    public void A_broken_file_gives_the_defaults_and_one_log_line(string text)
    {
        // Capture goes on before Load, because the assertion below reads the captured lines.
        Log.Capture = true;
        File.WriteAllText(File_, text);
        var s = ComfortSettings.Load(File_);
        Assert.Equal((1f, 1f, false, true, 1f), (s.MusicVolume, s.EffectsVolume, s.Muted, s.ScreenShake, s.UiScale));
        Assert.Single(Log.Captured, l => l.StartsWith("settings.json was ignored"));
        // The next save replaces the broken file.
        s.Save();
        Assert.Equal(1f, ComfortSettings.Load(File_).UiScale);
    }

    [Fact]
    public void A_missing_file_gives_the_defaults_quietly_and_numbers_out_of_range_are_pulled_in()
    {
        Log.Capture = true;
        Assert.Equal(1f, ComfortSettings.Load(File_).MusicVolume);
        Assert.Empty(Log.Captured);
        File.WriteAllText(File_, "{ \"musicVolume\": 4, \"effectsVolume\": -1, \"uiScale\": 9 }");
        var s = ComfortSettings.Load(File_);
        // 4 comes down to 1, -1 up to 0, and a scale of 9 down to its upper limit of 2.
        Assert.Equal((1f, 0f, 2f), (s.MusicVolume, s.EffectsVolume, s.UiScale));
    }

    [Fact]
    public void The_panel_changes_audio_and_ui_at_once_and_saves_to_settings_json()
    {
        using var w = new TestWorld();
        var settings = ComfortSettings.Load(File_);
        // Registered before the panel is built, so that the controls change this very instance.
        w.Engine.Register(settings);
        Button open = null;
        GameObject panel = null;
        w.Load("Settings", _ => (open, panel) = ComfortBuilder.BuildPanel(UiKit.ScreenCanvas("Canvas").transform));
        w.Frames(1);
        open.Press();
        Assert.True(panel.activeSelf);

        Press(panel, "Scale150");
        Assert.Equal(1.5f, UiSystem.Current.Scale);
        Press(panel, "Effects" + "Bar/Down");
        // One press down takes the volume from 1 to 0.9, compared to three decimals because it is
        // a float.
        Assert.Equal(0.9f, AudioSystem.Of(w.Engine).EffectsVolume, 3);
        At(panel, "Card/Mute/Switch").GetComponent<Toggle>().OnPointerClick(new PointerEventData());
        Assert.True(AudioSystem.Of(w.Engine).Muted);
        At(panel, "Card/ScreenShake/Switch").GetComponent<Toggle>().OnPointerClick(new PointerEventData());
        Assert.False(settings.ScreenShake);

        // The test itself never calls Save, so these values can only have reached the file through
        // the panel.
        var back = ComfortSettings.Load(File_);
        Assert.Equal((1f, 0.9f, true, false, 1.5f), (back.MusicVolume, back.EffectsVolume, back.Muted, back.ScreenShake, back.UiScale));

        // At 150 % a tap where the 200 % button is drawn picks it.
        var target = At(panel, "Card/UiSize/Scale200").gameObject;
        UiSystem.Click(w.Engine, target);
        w.Frames(1);
        Assert.Equal(2f, settings.UiScale);
    }

    private static Transform At(GameObject root, string path)
    {
        var t = root.transform;
        // A missing step turns t into null, which ?. carries to the assertion after the loop.
        foreach (var part in path.Split('/')) t = t?.Find(part);
        Assert.NotNull(t);
        return t;
    }

    /// <summary>
    /// "Scale150" becomes "Card/UiSize/Scale150", while "EffectsBar/Down" holds no "Scale" and only
    /// gains the "Card/" prefix.
    /// </summary>
    private static void Press(GameObject panel, string path) =>
        At(panel, "Card/" + path.Replace("Scale", "UiSize/Scale")).GetComponent<Button>().Press();
}
