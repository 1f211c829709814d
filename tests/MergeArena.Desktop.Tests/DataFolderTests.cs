/*
 * Checks the default data folder for each platform, with the environment and the home folder
 * passed in, so the results do not depend on the machine.
 */
using System.Runtime.InteropServices;
using MergeArena.Desktop.Hosting;

namespace MergeArena.Desktop.Tests;

public class DataFolderTests
{
    [Theory]
    [InlineData("linux", "XDG_DATA_HOME", "/xdg", "/home/u", "/xdg/merge-arena")]
    [InlineData("linux", null, null, "/home/u", "/home/u/.local/share/merge-arena")]
    [InlineData("linux", "XDG_DATA_HOME", "relative/path", "/home/u", "/home/u/.local/share/merge-arena")]
    [InlineData("osx", null, null, "/Users/u", "/Users/u/Library/Application Support/MergeArena")]
    public void The_default_follows_the_platform(string os, string var, string value, string home, string expected)
    {
        var platform = os == "osx" ? OSPlatform.OSX : OSPlatform.Linux;
        // The lookup answers for one variable and gives null for others. A relative XDG_DATA_HOME
        // is ignored, so the third case falls back to .local/share under home.
        string dir = DataFolder.Default(platform, n => n == var ? value : null, home);
        Assert.Equal(expected, dir);
    }

    [Fact]
    public void Windows_uses_the_roaming_application_data()
    {
        string dir = DataFolder.Default(OSPlatform.Windows, n => n == "APPDATA" ? "R" : null, "H");
        Assert.Equal(Path.Combine("R", "MergeArena"), dir);
    }
}
