/*
 * Checks the version text, folders and quit flag that the static Application exposes for the
 * current engine. Values set on it last only as long as that engine: Recreate brings back the
 * defaults.
 */
using MergeArena.Engine.Platform;
using MergeArena.Engine.Tests.Core;

namespace MergeArena.Engine.Tests.Platform;

[Collection("Log")]
public sealed class ApplicationTests : EngineTest
{
    /// <summary>
    /// Everything from the plus sign on is cut and outer spaces are trimmed, while a pre-release
    /// tag such as -beta.2 stays.
    /// </summary>
    [Theory]
    [InlineData("1.0.0", "1.0.0")]
    [InlineData("1.0.0+4f0d613a9c", "1.0.0")]
    [InlineData("2.1.0-beta.2+build.7", "2.1.0-beta.2")]
    [InlineData(" 1.2 ", "1.2")]
    public void The_version_text_drops_build_metadata(string informational, string shown)
    {
        Assert.Equal(shown, ApplicationState.StripBuildMetadata(informational));
    }

    [Fact]
    public void The_version_comes_from_the_build_and_can_be_set()
    {
        Assert.False(string.IsNullOrEmpty(Application.version));
        Assert.DoesNotContain("+", Application.version);
        Application.version = "1.0.1";
        Assert.Equal("1.0.1", Application.version);
        Recreate(new EngineOptions());
        Assert.NotEqual("1.0.1", Application.version); // a fresh engine is a fresh run
    }

    [Fact]
    public void Folders_and_quitting_belong_to_the_running_engine()
    {
        // The default folders must already exist on disk; the paths assigned below are only read
        // back as text.
        Assert.True(Directory.Exists(Application.dataPath));
        Assert.True(Directory.Exists(Application.persistentDataPath));
        Application.dataPath = "/tmp/ma-data";
        Application.persistentDataPath = "/tmp/ma-persist";
        Assert.Equal("/tmp/ma-data", Application.dataPath);
        Assert.Equal("/tmp/ma-persist", Application.persistentDataPath);
        Assert.False(Application.QuitRequested);
        Application.Quit();
        Assert.True(Application.QuitRequested);
        // The static property and the state looked up by engine must agree.
        Assert.True(ApplicationState.Of(E).QuitRequested);
    }
}
