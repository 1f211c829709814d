/*
 * Checks the store that keeps coins, score and level in the preferences and shows coins and level
 * in two labels. Build makes a scene with the store and its labels and runs one frame, so the
 * labels are filled when a test reads them. Preferences a test wants loaded must be set before
 * Build.
 */
using MergeArena.Engine.UI;
using MergeArena.Game.State;

namespace MergeArena.Tests.State;

[Collection("Game")]
public class CoinsDataManagerTests
{
    private static CoinsDataManager Build(TestWorld w, out Text level, out Text coins)
    {
        // A lambda cannot capture out parameters, so the scene fills locals that are copied out
        // afterwards.
        Text lv = null, cn = null;
        CoinsDataManager store = null;
        w.Load("T", _ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            lv = new GameObject("Level").AddComponent<Text>();
            cn = new GameObject("Coins").AddComponent<Text>();
            store = new GameObject("Store").AddComponent<CoinsDataManager>();
            store.LevelText = lv;
            store.CoinText = cn;
        });
        w.Frames(1);
        level = lv; coins = cn;
        return store;
    }

    [Fact]
    public void A_fresh_store_reports_its_defaults_and_fills_the_labels()
    {
        using var w = new TestWorld();
        var s = Build(w, out var level, out var coins);
        Assert.Equal((0, 0, 1, 1, 0), (s.Coins, s.Diamond, s.level, s.score, s.Stars));
        Assert.Equal("Level 1", level.text);
        Assert.Equal("0", coins.text);
        Assert.Same(s, CoinsDataManager.instance);
    }

    [Fact]
    public void Setters_add_and_write_back()
    {
        using var w = new TestWorld();
        w.Prefs.SetInt("coin", 100);
        var s = Build(w, out var level, out var coins);
        // The setters take a change, not a new value: 100 - 30 leaves 70. An amount equal to the
        // balance still counts as affordable.
        s.SetCoins(-30);
        Assert.Equal(70, s.Coins);
        Assert.Equal(70, w.Prefs.GetInt("coin"));
        Assert.Equal("70", coins.text);
        Assert.True(s.IsCoinsInf(70));
        Assert.False(s.IsCoinsInf(71));
        // Getscore also adds and stores: the default 1 plus 5 gives 6.
        Assert.Equal(6, s.Getscore(5));
        Assert.Equal(6, w.Prefs.GetInt("score"));
        s.Setlevel(2);
        Assert.Equal(3, w.Prefs.GetInt("Level"));
        s.UpdateText();
        Assert.Equal("Level 1", level.text); // the level label is only filled at start
    }
}
