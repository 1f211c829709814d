/*
 * Checks the manager that seeds the preferences on a first run and then reads and writes progress
 * through them. WithManager is the scene used throughout, and creating the manager there runs the
 * first-run routine, which seeds only if the marker key "firsttime_genaral" is absent. Resetting
 * removes the marker and reloads the scene, so a new copy seeds again while the surviving manager
 * stays the instance. The last test leaves TestWorld aside and works on a real database file, to
 * see how a damaged marker is treated.
 */
using MergeArena.Engine.Prefs;
using MergeArena.Game.State;

namespace MergeArena.Tests.State;

[Collection("Game")]
public class GameManagerTests
{
    /// <summary>
    /// The eleven keys with a single value. With fifteen monster and fifteen warrior slots they
    /// make up the 41 keys the first test counts.
    /// </summary>
    private static readonly (string key, PrefKind kind, object value)[] FirstRunScalars =
    {
        ("firsttime_genaral", PrefKind.Int, 0), ("level_general", PrefKind.Int, 0), ("coin", PrefKind.Int, 0),
        ("count_monster", PrefKind.Int, 1), ("count_warrior", PrefKind.Int, 1), ("coin_monster", PrefKind.Int, 4),
        ("coin_warrior", PrefKind.Int, 4), ("sound", PrefKind.Int, 1), ("vibration", PrefKind.Int, 1),
        ("name_server", PrefKind.String, "none"), ("ID_server", PrefKind.String, "none"),
    };

    /// <summary>
    /// Has the shape of a scene builder, so a reload runs it again and creates a second manager.
    /// The reset and duplicate rules depend on that.
    /// </summary>
    private static void WithManager(Scene _) => new GameObject("GameManager").AddComponent<GameManager>();

    [Fact]
    public void First_run_seeds_exactly_the_first_run_keys()
    {
        using var w = new TestWorld();
        w.Load("T", WithManager);
        var snap = w.Prefs.Snapshot();
        // The exact count also catches a key seeded by mistake, which the checks by name below
        // would miss.
        Assert.Equal(41, snap.Count);
        foreach (var (key, kind, value) in FirstRunScalars)
        {
            Assert.Equal(kind, snap[key].Kind);
            Assert.Equal(value, kind == PrefKind.Int ? snap[key].Int : snap[key].String);
        }
        for (int i = 0; i < 15; i++)
        {
            // One slot of each kind starts filled: monster 2 and warrior 12. The other slots must
            // exist and hold 0.
            Assert.Equal(i == 2 ? 1 : 0, snap["monster_type" + i].Int);
            Assert.Equal(i == 12 ? 1 : 0, snap["warrior_type" + i].Int);
        }
        Assert.False(snap.ContainsKey("Coins"));
    }

    [Fact]
    public void A_second_first_run_with_the_marker_present_changes_nothing()
    {
        using var w = new TestWorld();
        w.Load("T", WithManager);
        // A seeding run would bring the coin key back and set the level to 0, so these two changes
        // reveal whether one took place.
        w.Prefs.DeleteKey("coin");
        w.Prefs.SetInt("level_general", 7);
        GameManager.instance.onstartfirsttime();
        Assert.False(w.Prefs.HasKey("coin"));
        Assert.Equal(7, w.Prefs.GetInt("level_general"));
    }

    [Fact]
    public void Getters_and_setters_touch_their_own_keys()
    {
        using var w = new TestWorld();
        w.Load("T", WithManager);
        var gm = GameManager.instance;
        gm.setcoin(300);
        gm.setcoin(5000);
        Assert.Equal(5000, gm.getcoin());
        gm.set_save_warrior(12, 7);
        Assert.Equal(7, w.Prefs.GetInt("warrior_type12"));
        gm.set_save_monster(123, 4); // no range is enforced on the index
        Assert.Equal(4, w.Prefs.GetInt("monster_type123"));
        // GameData keeps its coins under "Coins" while the manager uses "coin". Starting from 0
        // this stores 25, and neither balance may move the other.
        GameData.Coins = GameData.Coins + 25;
        Assert.Equal(5000, gm.getcoin());
        Assert.Equal(25, w.Prefs.GetInt("Coins"));
        gm.setcoin(1);
        Assert.Equal(25, GameData.Coins);
    }

    [Fact]
    public void Name_from_server_is_empty_before_the_first_run_and_none_after()
    {
        using var w = new TestWorld();
        var gm = new GameObject("probe");
        // A manager placed in a template never wakes, so its getters see the untouched store.
        var tmpl = GameObject.CreateTemplate("tmpl").AddComponent<GameManager>();
        Assert.Equal("", tmpl.get_name_from_server());
        Assert.Equal("", tmpl.get_ID_from_server());
        w.Load("T", WithManager);
        Assert.Equal("none", GameManager.instance.get_name_from_server());
        Assert.Equal("none", GameManager.instance.get_ID_from_server());
        GameManager.instance.set_ID_from_server("com.example.game");
        GameManager.instance.set_name_from_server("Example");
        Assert.Equal(("com.example.game", "Example"), (w.Prefs.GetString("ID_server"), w.Prefs.GetString("name_server")));
    }

    [Fact]
    public void Reset_deletes_only_the_marker_and_the_reloaded_manager_seeds_again()
    {
        using var w = new TestWorld();
        w.Load("T", WithManager);
        var gm = GameManager.instance;
        gm.setcoin(900);
        gm.setLevel(5);
        gm.set_save_monster(4, 6);
        gm.resetall();
        // Until the frame ends the reset has removed nothing but the marker, so the old coins and
        // level can still be read.
        Assert.False(w.Prefs.HasKey("firsttime_genaral"));
        Assert.Equal(900, w.Prefs.GetInt("coin"));
        Assert.Equal(5, w.Prefs.GetInt("level_general"));
        w.Frames(1); // the reload happens at the end of the frame; the scene's copy runs the first-run routine
        Assert.True(w.Prefs.HasKey("firsttime_genaral"));
        Assert.Equal(0, w.Prefs.GetInt("coin"));
        Assert.Equal(0, w.Prefs.GetInt("level_general"));
        Assert.Equal(0, w.Prefs.GetInt("monster_type4"));
        // The copy in the reloaded scene does the seeding and gives way, so references to the
        // first manager stay valid.
        Assert.True(gm.IsAlive());
        Assert.Same(gm, GameManager.instance);
    }

    [Fact]
    public void A_duplicate_destroys_itself_but_still_checks_the_first_run_marker()
    {
        using var w = new TestWorld();
        w.Load("T", WithManager);
        var first = GameManager.instance;
        // Without the marker, the duplicate's own check has work to do, and 77 coins make the
        // seeding visible.
        w.Prefs.DeleteKey("firsttime_genaral");
        w.Prefs.SetInt("coin", 77);
        var dup = new GameObject("GameManager 2").AddComponent<GameManager>();
        // Seeding has already happened when AddComponent returns. The duplicate itself is gone
        // after the next frame.
        Assert.Equal(0, w.Prefs.GetInt("coin"));
        w.Frames(1);
        Assert.False(dup.IsAlive());
        Assert.Same(first, GameManager.instance);
        Assert.True(first.IsAlive());
    }

    /// <summary>
    /// The numbers are the coins, level and warrior count expected afterwards. U sets 5000 coins, N
    /// raises the level from 0 to 1 and M the warriors from 1 to 2. Without a developer run the
    /// seeded 0, 0 and 1 remain.
    /// </summary>
    [Theory]
    [InlineData(false, Key.U, 0, 0, 1)]
    [InlineData(true, Key.U, 5000, 0, 1)]
    [InlineData(true, Key.N, 0, 1, 1)]
    [InlineData(true, Key.M, 0, 0, 2)]
    [InlineData(false, Key.N, 0, 0, 1)]
    public void Developer_shortcuts_act_only_in_a_developer_run(bool dev, Key key, int coins, int level, int warriors)
    {
        using var w = new TestWorld(dev);
        w.Load("T", WithManager);
        w.Frames(1);
        // The key is held for one frame and released for another, so the shortcut acts on a single
        // press.
        w.Engine.Input.FeedKey(key, true);
        w.Frames(1);
        w.Engine.Input.FeedKey(key, false);
        w.Frames(1);
        Assert.Equal(coins, w.Prefs.GetInt("coin"));
        Assert.Equal(level, w.Prefs.GetInt("level_general"));
        Assert.Equal(warriors, w.Prefs.GetInt("count_warrior"));
        // The first load logs one such line, which is subtracted. What is left is the reload that
        // a working shortcut causes.
        Assert.Equal(dev ? 1 : 0, Log.Captured.Count(l => l == "scene loaded: T") - 1);
    }

    [Fact]
    public void R_in_a_developer_run_resets_progress()
    {
        using var w = new TestWorld(dev: true);
        w.Load("T", WithManager);
        GameManager.instance.setcoin(123);
        w.Engine.Input.FeedKey(Key.R, true);
        // Two frames let the key be read and the reloaded scene seed again, which turns 123 coins
        // into 0.
        w.Frames(2);
        Assert.Equal(0, w.Prefs.GetInt("coin"));
    }

    [Fact]
    public void Shortcuts_stay_quiet_while_a_text_field_has_the_keyboard()
    {
        // Typing a name with an R in it would otherwise wipe the player's progress in a developer run.
        using var w = new TestWorld(dev: true);
        MergeArena.Engine.UI.InputField field = null;
        w.Load("T", _ =>
        {
            new GameObject("GameManager").AddComponent<GameManager>();
            field = new GameObject("Name").AddComponent<MergeArena.Engine.UI.InputField>();
        });
        w.Frames(1);
        GameManager.instance.setcoin(7);
        field.ActivateInputField();
        // U is used because its effect is easy to see: 7 coins would become 5000 if the shortcut
        // ignored the active field.
        w.Engine.Input.FeedKey(Key.U, true);
        w.Frames(1);
        w.Engine.Input.FeedKey(Key.U, false);
        w.Frames(1);
        Assert.Equal(7, w.Prefs.GetInt("coin"));
        // The same key must work again once the field is left, which proves that the field was
        // what blocked it.
        field.DeactivateInputField();
        w.Engine.Input.FeedKey(Key.U, true);
        w.Frames(2);
        Assert.Equal(5000, w.Prefs.GetInt("coin"));
    }

    [Theory]
    [InlineData("'damaged'")]
    [InlineData("1.5")]
    [InlineData("x'00'")]
    public void A_first_run_marker_whose_value_cannot_be_read_still_counts_and_keeps_coins_and_level(string damagedValue)
    {
        string dir = Path.Combine(Path.GetTempPath(), "ma-marker-" + Guid.NewGuid().ToString("N"));
        try
        {
            var store = SqlitePreferenceStore.Open(dir);
            store.SetInt("coin", 300);
            store.SetInt("level_general", 5);
            store.SetInt("firsttime_genaral", 0);
            // Closed before the raw connection opens, so the values are in the file and the store
            // does not hold it while it is changed.
            store.Dispose();
            // Without pooling the file is released when the connection is disposed. A pooled
            // handle could keep it open and stop the directory from being deleted.
            using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(dir, "prefs.db") + ";Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "UPDATE prefs SET value = " + damagedValue + " WHERE key = 'firsttime_genaral'";
                // One changed row proves that the marker was there and is now damaged. With none
                // changed the rest would pass without testing anything.
                Assert.Equal(1, cmd.ExecuteNonQuery());
            }

            Log.Reset();
            Log.Capture = true;
            store = SqlitePreferenceStore.Open(dir);
            // Built by hand because the engine has to run on this store and not on one of
            // TestWorld's.
            var engine = GameEngine.Create(new EngineOptions { Prefs = store, Clock = new ManualClock(1.0 / 60.0) });
            engine.Scenes.Register("T", WithManager);
            engine.Scenes.LoadSceneNow("T");
            engine.Tick();
            // Treating the unreadable marker as absent would seed again and set both values to 0.
            Assert.Equal(300, GameManager.instance.getcoin());
            Assert.Equal(5, GameManager.instance.getlevel());
            GameEngine.Shutdown();
            store.Dispose();

            // Reads the file afresh, so the check covers what was stored and not just what the
            // running manager held.
            using var again = SqlitePreferenceStore.Open(dir);
            Assert.True(again.HasKey("firsttime_genaral"));
            Assert.Equal(300, again.GetInt("coin"));
            Assert.Equal(5, again.GetInt("level_general"));
        }
        finally
        {
            // Repeated here for the case that an assertion failed before the shutdown above, which
            // would leave a running engine to the next test.
            GameEngine.Shutdown();
            Log.Reset();
            // A file still in use must not turn a finished test into a failure, so the directory
            // is then left behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
