using MergeArena.Content;
using MergeArena.Game.Battle;
using MergeArena.Game.Board;

namespace MergeArena.Tests.Battle;

/// <summary>What a battle in full swing allocates on the game thread, frame by frame.</summary>
[Collection("Game")]
public class BattleAllocationTests
{
    // Every paying hit used to clone its coin popup through reflection (about a kilobyte a frame) and make a new label string.
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    public void A_seeded_battle_of_fifteen_against_fifteen_allocates_nothing_after_its_warm_up(int seed)
    {
        using var w = new TestWorld(dev: true, seed: seed);
        GameContent.Register(w.Engine, w.Settings);
        w.Engine.Scenes.LoadSceneNow(DevBattle.SceneName);
        w.Seconds(20);
        var gc = Objects.FindObjectOfType<GameController>();
        Assert.True(gc.fight_started && gc.game_run);

        var lines = new List<string>(1024);
        Log.Capture = false;
        Log.AddSink(l => { if (lines.Count < lines.Capacity) lines.Add(l); });
        int frames = 600, paying = 0, newFights = 0;
        long allocated = 0;
        var offenders = new List<string>();
        for (int f = 0; f < frames; f++)
        {
            lines.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Engine.Tick();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool fightStarted = lines.Contains("hit");
            if (lines.Contains("coins")) paying++;
            // A monster that starts a new fight starts its fighting routine, and a routine is an object.
            if (fightStarted) { newFights++; continue; }
            allocated += bytes;
            if (bytes > 0 && offenders.Count < 5) offenders.Add($"frame {f}: {bytes} B ({string.Join(", ", lines)})");
        }
        Log.Capture = true;
        Assert.True(paying > 100, $"only {paying} frames with a paying hit: the battle is not in full swing");
        Assert.True(newFights < frames / 20, $"{newFights} frames started a fight");
        Assert.True(allocated == 0, $"{allocated} B allocated over {frames - newFights} frames: " + string.Join("; ", offenders));
    }

    [Fact]
    public void Popups_come_from_the_level_pool_and_go_back_to_it_a_second_after_they_are_shown()
    {
        using var s = new MainScene(p => MainScene.EmptyBoard(p));
        var pool = CoinPopupPool.instance;
        Assert.True(pool.IsAlive());
        int free = pool.FreeCount;
        Assert.True(free >= 16, "the pool is filled when the level loads");
        var victim = s.E.list_active_monsters[0];
        CoinPopup.ShowAndPay(victim.text_pref, victim.transform, 7);
        Assert.Equal(free - 1, pool.FreeCount);
        s.Seconds(0.95);
        Assert.Equal(free - 1, pool.FreeCount);
        s.Seconds(0.1);
        Assert.Equal(free, pool.FreeCount);
        // More at once than it holds: it makes the rest, and takes every one back.
        int n = free + 2;
        for (int i = 0; i < n; i++) CoinPopup.ShowAndPay(victim.text_pref, victim.transform, 7);
        Assert.Equal(n, victim.GetComponentsInChildren<CoinPopup>().Count(c => c.label.text == "7$"));
        Assert.Equal(0, pool.FreeCount);
        s.Seconds(1.05);
        Assert.Equal(n, pool.FreeCount);
        Assert.Empty(victim.GetComponentsInChildren<CoinPopup>());
        // The same amount is the same text: no new string per hit.
        Assert.Same(CoinPopup.Amount(7), CoinPopup.Amount(7));
        var seven = CoinPopup.Amount(7);
        Assert.Equal("8$", CoinPopup.Amount(8));
        Assert.Same(seven, CoinPopup.Amount(7)); // another amount between does not make it anew
        Assert.Equal("7$", CoinPopup.Amount(7));
        Assert.Equal("123456$", CoinPopup.Amount(123456));
    }
}
