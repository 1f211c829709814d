/*
 * Drives the game's state components inside a throwaway TestWorld: a test seeds preference keys,
 * loads a small scene, steps frames by hand, then checks the stored keys, labels and log. Seeding
 * order matters, because the daily-reward balance and the five-counter store hold values in memory
 * once read and ignore later outside writes. GameManager and CoinsDataManager are reached through
 * static instances and the log is static too, so the class joins the "Game" collection, which
 * turns parallel runs off. Disposing the world also fails a test if the engine caught an exception
 * along the way.
 */
using MergeArena.Engine.UI;
using MergeArena.Game.State;

namespace MergeArena.Tests.State;

/// <summary>Developer shortcuts pressed together, the daily-reward balance's cache, and the five-counter store's setters and labels.</summary>
[Collection("Game")]
public class StateTests
{
    /// <summary>
    /// The scene argument is ignored. The manager has to be created during the build, because
    /// TestWorld.Load sets devShortcuts on GameManager.instance right after the scene loads.
    /// </summary>
    private static void WithManager(Scene _) => new GameObject("GameManager").AddComponent<GameManager>();

    [Fact]
    public void Shortcuts_pressed_in_the_same_frame_all_act_and_m_logs_the_new_count()
    {
        using var w = new TestWorld(dev: true);
        w.Load("T", WithManager);
        w.Prefs.SetInt("level_general", 4);
        w.Prefs.SetInt("count_warrior", 6);
        w.Frames(1);
        // All three presses are fed before the next frame runs, so that one frame sees them
        // together. No release is ever fed, which is what makes the held-key check below possible.
        foreach (var k in new[] { Key.U, Key.M, Key.N }) w.Engine.Input.FeedKey(k, true);
        w.Frames(1);
        Assert.Equal(5000, w.Prefs.GetInt("coin"));
        Assert.Equal(7, w.Prefs.GetInt("count_warrior"));
        Assert.Equal(5, w.Prefs.GetInt("level_general"));
        Assert.Equal(1, Log.Count("7"));
        // held keys do not act again
        w.Frames(2);
        // If held keys repeated, two more frames would have taken the warrior count from 7 to 9.
        Assert.Equal(7, w.Prefs.GetInt("count_warrior"));
        Assert.Equal(5, w.Prefs.GetInt("level_general"));
    }

    [Fact]
    public void R_with_another_shortcut_in_the_same_frame_still_resets_after_the_reload()
    {
        using var w = new TestWorld(dev: true);
        w.Load("T", WithManager);
        w.Prefs.SetInt("level_general", 4);
        w.Prefs.SetInt("count_warrior", 6);
        w.Frames(1);
        foreach (var k in new[] { Key.U, Key.R, Key.M, Key.N }) w.Engine.Input.FeedKey(k, true);
        // Two frames rather than one, so that the reload R asks for has happened before the reset
        // is checked.
        w.Frames(2);
        Assert.Equal(1, Log.Count("7")); // M acted too, before the reset took effect
        Assert.True(w.Prefs.HasKey("firsttime_genaral"));
        Assert.Equal(0, w.Prefs.GetInt("level_general"));
        Assert.Equal(0, w.Prefs.GetInt("coin"));
    }

    [Fact]
    public void The_daily_reward_balance_is_read_from_the_store_once_and_then_kept()
    {
        using var w = new TestWorld();
        w.Prefs.SetInt("Coins", 40);
        Assert.Equal(40, GameData.Coins);
        // The read above has already filled the cache, so this write reaches only the store.
        w.Prefs.SetInt("Coins", 99); // another writer: the cached balance stays the truth
        Assert.Equal(40, GameData.Coins);
        GameData.Coins = GameData.Coins + 5;
        // 40 + 5 = 45 shows that the sum started from the cached balance; starting from the stored
        // 99 would give 104.
        Assert.Equal(45, w.Prefs.GetInt("Coins"));
        Assert.Equal(45, GameData.Coins);
        // "Coins" and "coin" are separate keys, and the daily-reward balance must not touch the
        // other one.
        Assert.False(w.Prefs.HasKey("coin"));
    }

    private sealed record Labels(Text Coins, Text Diamonds, Text Level, Text Stars);

    /// <summary>
    /// Seed the preferences before calling this, since the counters are read by the time it
    /// returns. Call it once per world: Load registers a scene name only the first time, so a
    /// second call would rerun the first call's builder and return nulls.
    /// </summary>
    private static (CoinsDataManager store, Labels labels) Store(TestWorld w)
    {
        CoinsDataManager store = null;
        Labels labels = null;
        w.Load("T", _ =>
        {
            new GameObject("Canvas").AddComponent<Canvas>();
            labels = new Labels(new GameObject("C").AddComponent<Text>(), new GameObject("D").AddComponent<Text>(),
                new GameObject("L").AddComponent<Text>(), new GameObject("S").AddComponent<Text>());
            store = new GameObject("Store").AddComponent<CoinsDataManager>();
            (store.CoinText, store.DiamodText, store.LevelText, store.StarsText) = (labels.Coins, labels.Diamonds, labels.Level, labels.Stars);
        });
        // The labels are assigned after AddComponent, so the frame that fills them must come after
        // the build.
        w.Frames(1);
        return (store, labels);
    }

    [Fact]
    public void Each_label_shows_its_own_counter_at_start()
    {
        using var w = new TestWorld();
        w.Prefs.SetInt("coin", 11); w.Prefs.SetInt("Diamond", 22); w.Prefs.SetInt("Level", 33); w.Prefs.SetInt("score", 44); w.Prefs.SetInt("Stars", 55);
        var (s, l) = Store(w);
        // Five different values, so a counter read from the wrong key cannot pass.
        Assert.Equal((11, 22, 33, 44, 55), (s.Coins, s.Diamond, s.level, s.score, s.Stars));
        Assert.Equal(("11", "22", "Level 33", "55"), (l.Coins.text, l.Diamonds.text, l.Level.text, l.Stars.text));
        Assert.Equal(33, s.GetLevel());
        Assert.Equal(11, s.GetCoins());
    }

    /// <summary>
    /// The argument is a signed change, not a new value, and nothing stops at zero: 5 diamonds with
    /// -7 gives -2.
    /// </summary>
    [Theory]
    // setter, start value, argument -> counter afterwards
    [InlineData("Diamond", 5, 3, 8)]
    [InlineData("Diamond", 5, -7, -2)]
    [InlineData("Stars", 4, 6, 10)]
    [InlineData("Stars", 4, -1, 3)]
    [InlineData("coin", 100, -30, 70)]
    public void Setters_add_to_their_counter_and_write_all_four_keys_back(string key, int start, int by, int after)
    {
        using var w = new TestWorld();
        w.Prefs.SetInt("coin", 1); w.Prefs.SetInt("Diamond", 2); w.Prefs.SetInt("score", 3); w.Prefs.SetInt("Stars", 4); w.Prefs.SetInt("Level", 9);
        // Overwrites one of the defaults above with the row's start value; the other counters keep
        // theirs and are checked for being left alone.
        w.Prefs.SetInt(key, start);
        var (s, l) = Store(w);
        switch (key)
        {
            case "Diamond": s.SetDiamond(by); break;
            case "Stars": s.SetStars(by); break;
            default: s.SetCoins(by); break;
        }
        Assert.Equal(after, w.Prefs.GetInt(key));
        Assert.Equal(after, key switch { "Diamond" => s.Diamond, "Stars" => s.Stars, _ => s.Coins });
        foreach (var (k, v) in new[] { ("coin", 1), ("Diamond", 2), ("score", 3), ("Stars", 4) })
            if (k != key) Assert.Equal(v, w.Prefs.GetInt(k));
        Assert.Equal(s.Coins.ToString(), l.Coins.text);
        Assert.Equal(s.Diamond.ToString(), l.Diamonds.text);
        Assert.Equal("Level 9", l.Level.text);
        // the stars label is filled at start only
        Assert.Equal(key == "Stars" ? start.ToString() : "4", l.Stars.text);
        Assert.Equal(9, w.Prefs.GetInt("Level"));
    }

    [Fact]
    public void The_stores_own_values_replace_what_another_writer_stored_meanwhile()
    {
        using var w = new TestWorld();
        w.Prefs.SetInt("coin", 1); w.Prefs.SetInt("Diamond", 2); w.Prefs.SetInt("score", 3); w.Prefs.SetInt("Stars", 4); w.Prefs.SetInt("Level", 5);
        var (s, _) = Store(w);
        foreach (var k in new[] { "coin", "Diamond", "score", "Stars", "Level" }) w.Prefs.SetInt(k, 99);
        s.SetCoins(10);
        // 1 + 10 from the value in memory, not 99 + 10.
        Assert.Equal(11, w.Prefs.GetInt("coin"));
        Assert.Equal(2, w.Prefs.GetInt("Diamond"));
        Assert.Equal(3, w.Prefs.GetInt("score"));
        Assert.Equal(4, w.Prefs.GetInt("Stars"));
        Assert.Equal(99, w.Prefs.GetInt("Level")); // the level is written only when it changes
        // Setlevel adds as well: 5 in memory + 1 = 6, and the 99 in the store is overwritten.
        s.Setlevel(1);
        Assert.Equal(6, w.Prefs.GetInt("Level"));
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(5, 6, false)]
    [InlineData(-1, 0, false)]
    public void Enough_diamonds_means_at_least_as_many(int have, int ask, bool enough)
    {
        using var w = new TestWorld();
        w.Prefs.SetInt("Diamond", have);
        var (s, _) = Store(w);
        Assert.Equal(enough, s.IsDiamondInf(ask));
    }

    [Fact]
    public void The_last_store_created_is_the_instance()
    {
        using var w = new TestWorld();
        var (first, _) = Store(w);
        var second = new GameObject("Store 2").AddComponent<CoinsDataManager>();
        // No frame has run since the second store was added, so adding the component is enough to
        // take over the instance; the first is replaced but not destroyed.
        Assert.Same(second, CoinsDataManager.instance);
        Assert.True(first.IsAlive());
    }
}
