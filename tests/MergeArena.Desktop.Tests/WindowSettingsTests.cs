/*
 * Checks that window settings saved to a folder load back equal, and that a missing or unusable
 * file gives the default settings instead of an exception. The field initializer makes a new
 * temporary folder for each test and Dispose deletes it, so tests share nothing on disk.
 */
using MergeArena.Desktop.Windowing;

namespace MergeArena.Desktop.Tests;

[Collection("log")]
public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("ma-window-").FullName;

    public void Dispose()
    {
        Log.Reset();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Settings_survive_a_round_trip()
    {
        var s = new WindowSettings { X = -120, Y = 40, Width = 720, Height = 1280, HasPosition = true, Fullscreen = true };
        s.Save(_dir);
        Assert.Equal(s, WindowSettings.Load(_dir));
        // Saving window settings must not bring a prefs.db into the data folder.
        Assert.False(File.Exists(Path.Combine(_dir, "prefs.db")));
    }

    [Fact]
    public void A_missing_file_gives_the_default_window()
    {
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(_dir));
        Assert.Equal(540, WindowSettings.Default.Width);
        Assert.Equal(960, WindowSettings.Default.Height);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"width\": 5, \"height\": 5}")]
    [InlineData("{\"width\": \"wide\"}")]
    public void A_broken_file_is_ignored_with_one_log_line(string content)
    {
        File.WriteAllText(Path.Combine(_dir, WindowSettings.FileName), content);
        // Reset just before the load, so that the single captured line can only come from reading
        // the broken file.
        Log.Reset();
        Log.Capture = true;
        Assert.Equal(WindowSettings.Default, WindowSettings.Load(_dir));
        Assert.Single(Log.Captured);
        Assert.Contains("window.json", Log.Captured[0]);
    }

    [Fact]
    public void Saving_into_a_data_folder_not_made_yet_makes_it()
    {
        // Neither "new" nor "data" exists yet, so Save has to make two levels of folders.
        string dir = Path.Combine(_dir, "new", "data");
        var s = new WindowSettings { Width = 600, Height = 1000 };
        s.Save(dir);
        Assert.Equal(s, WindowSettings.Load(dir));
    }
}
