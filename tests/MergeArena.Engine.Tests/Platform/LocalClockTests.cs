/*
 * Checks where LocalClock.Now takes its time from: a SettableClock registered with the engine as
 * ILocalClock, or the machine clock when none is registered.
 */
using MergeArena.Engine.Platform;
using MergeArena.Engine.Tests.Core;

namespace MergeArena.Engine.Tests.Platform;

[Collection("Log")]
public sealed class LocalClockTests : EngineTest
{
    private static readonly DateTime Start = new(2027, 1, 1, 10, 0, 0);

    [Fact]
    public void A_stopped_clock_moves_only_when_told()
    {
        var c = new SettableClock(Start);
        E.Register<ILocalClock>(c);
        Assert.Equal(Start, LocalClock.Now);
        // Start is built without a kind, and DateTime equality ignores Kind, so the kind needs an
        // assertion of its own.
        Assert.Equal(DateTimeKind.Local, LocalClock.Now.Kind);
        c.Advance(TimeSpan.FromHours(23));
        Assert.Equal(Start.AddHours(23), LocalClock.Now);
        c.Set(new DateTime(2030, 5, 6, 7, 8, 9));
        Assert.Equal(new DateTime(2030, 5, 6, 7, 8, 9), LocalClock.Now);
    }

    [Fact]
    public void A_ticking_clock_runs_on_from_its_start_and_from_every_set()
    {
        var c = new SettableClock(Start, ticking: true);
        Thread.Sleep(20);
        var a = c.Now;
        // The upper bound of an hour leaves room for a slow machine; a clock that stands still
        // fails the lower one.
        Assert.True(a > Start && a < Start.AddHours(1));
        c.Set(Start.AddDays(2));
        Assert.True(c.Now >= Start.AddDays(2) && c.Now < Start.AddDays(2).AddHours(1));
        c.Ticking = false;
        var frozen = c.Now;
        Thread.Sleep(20);
        Assert.Equal(frozen, c.Now);
    }

    [Fact]
    public void Without_a_clock_of_its_own_the_engine_reads_the_machine_clock()
    {
        var before = DateTime.Now;
        var now = LocalClock.Now;
        // The engine's reading must fall between two direct readings taken around it.
        Assert.InRange(now, before, DateTime.Now);
    }
}
