/*
 * Runs the Main scene on a real SQLite preference store and checks the banner that reports failing
 * saves. RefuseEverySave makes the database reject writes from outside the store, and PlayFrames
 * changes a preference in each frame so that there is something to save. The tests then follow the
 * banner's visibility and the captured log. Each test gets its own folder, store and engine from
 * the constructor.
 */
using Microsoft.Data.Sqlite;
using MergeArena.Content;
using MergeArena.Engine.Platform;
using MergeArena.Engine.Prefs;
using MergeArena.Engine.UI;
using MergeArena.Shell;

namespace MergeArena.Tests.Shell;

/// <summary>Saves that keep failing are said on screen, once a run, and not only in the log.</summary>
[Collection("Game")]
public sealed class SaveNoticeTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ma-save-" + Guid.NewGuid().ToString("N"));
    private readonly SqlitePreferenceStore _store;
    private readonly GameEngine _engine;

    public SaveNoticeTests()
    {
        // Clears earlier log lines first, because the tests count exact messages.
        Log.Reset();
        Log.Capture = true;
        _store = SqlitePreferenceStore.Open(_dir);
        _engine = GameEngine.Create(new EngineOptions { Prefs = _store, Clock = new ManualClock(1.0 / 60.0) });
        UiSystem.Install(_engine);
        var settings = new GameSettings { Headless = true, DataDir = _dir, Offline = true };
        Application.dataPath = _dir;
        Application.persistentDataPath = _dir;
        _engine.Register<IAdvertService>(new OverlayAdvertService { VideoSeconds = 0.2f });
        GameContent.Register(_engine, settings);
        _engine.Scenes.LoadSceneNow("Main");
        _engine.Run(5);
    }

    public void Dispose()
    {
        // The engine goes down before the store it writes to, and the store is closed before its
        // folder is deleted.
        GameEngine.Shutdown();
        _store.Dispose();
        Log.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looked up again on each use, since loading a scene replaces the objects. Inactive ones are
    /// included because the banner is hidden most of the time.
    /// </summary>
    private static GameObject Banner => Objects.FindObjectOfType<SaveNotice>(true).banner;

    private void RefuseEverySave()
    {
        // A separate, unpooled connection, so the database file is really closed when this method
        // returns.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Path.Combine(_dir, "prefs.db"), Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        // Both triggers are needed: one stops changes to existing rows, the other stops new ones.
        // Reads still work. The prefs table must already exist, and a second call on the same
        // database would fail on the duplicate names.
        cmd.CommandText = "CREATE TRIGGER refuse_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'no'); END;" +
                          "CREATE TRIGGER refuse_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'no'); END;";
        cmd.ExecuteNonQuery();
    }

    /// <summary>Frames in which the game writes something, as play does.</summary>
    private void PlayFrames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // A new value each time, so no frame repeats what is already stored.
            PlayerPrefs.SetInt("coin", PlayerPrefs.GetInt("coin") + 1);
            _engine.Tick();
        }
    }

    [Fact]
    public void Saves_that_keep_failing_show_the_banner_once_and_only_then()
    {
        PlayFrames(30);
        Assert.False(Banner.activeInHierarchy);

        RefuseEverySave();
        // One frame beyond the store's failure threshold, which leaves the notice a frame to
        // react.
        PlayFrames(SqlitePreferenceStore.FailuresBeforeFailing + 1);
        Assert.True(Banner.activeInHierarchy);
        Assert.Contains("progress cannot be saved", Banner.GetComponentInChildren<Text>().text);
        Assert.Single(Log.Captured, l => l.StartsWith("preference store prefs.db could not be written ("));

        // It goes after a few seconds, and neither the failing frames nor a new scene bring it back.
        _engine.RunFor(7);
        PlayFrames(60);
        Assert.False(Banner.activeInHierarchy);
        // Reloading builds a fresh scene while saves still fail, which shows that the once-only
        // rule outlives the scene's objects.
        _engine.Scenes.LoadSceneNow("Main");
        PlayFrames(60);
        Assert.False(Banner.activeInHierarchy);
        Assert.Equal(1, Log.Count("save notice shown: " + SaveNotice.Message));
    }

    [Fact]
    public void A_store_that_saves_never_shows_the_banner()
    {
        PlayFrames(200);
        Assert.False(Banner.activeInHierarchy);
        Assert.Equal(0, Log.Count("save notice shown: " + SaveNotice.Message));
    }

    [Fact]
    public void The_banner_stays_up_for_its_seconds_and_then_goes()
    {
        _engine.RunFor(3);
        RefuseEverySave();
        PlayFrames(SqlitePreferenceStore.FailuresBeforeFailing + 1);
        var notice = Objects.FindObjectOfType<SaveNotice>(true);
        Assert.True(Banner.activeInHierarchy);
        // Checks half a second before the end of the display time, then half a second after it.
        _engine.RunFor(notice.ShowSeconds - 0.5);
        Assert.True(Banner.activeInHierarchy, "the banner went before the player could read it");
        _engine.RunFor(1);
        Assert.False(Banner.activeInHierarchy);
    }
}
