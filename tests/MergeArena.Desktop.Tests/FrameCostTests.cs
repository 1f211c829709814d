/*
 * Checks the frame cap rule and the frame statistics, first with hand-made numbers whose results
 * can be worked out on paper, then by running the game for a few seconds and reading the report it
 * prints.
 */
using MergeArena.Desktop.Hosting;
using MergeArena.Desktop.Windowing;

namespace MergeArena.Desktop.Tests;

public class FrameCostTests
{
    /// <summary>
    /// Out of focus the result is at most 10, so a request for 5 stays 5 while 144 drops to 10. A
    /// request of 0 means no limit, not the lowest one, so it also becomes 10 in the background.
    /// </summary>
    [Theory]
    [InlineData(60, true, null, 60)]
    [InlineData(144, true, null, 144)]
    [InlineData(0, true, null, 60)]      // the monitor's rate cannot be read
    [InlineData(-1, true, null, 60)]
    [InlineData(5000, true, null, 60)]   // nonsense from a driver
    [InlineData(144, false, null, 10)]   // in the background
    [InlineData(60, true, 0, 0)]         // asked for no cap
    [InlineData(60, false, 0, 10)]       // ... but the background still rests
    [InlineData(60, true, 30, 30)]
    [InlineData(60, false, 5, 5)]        // a cap below the background rate stays
    public void The_frame_cap_follows_the_monitor_the_focus_and_the_command_line(int refresh, bool focused, int? requested, int expected)
    {
        Assert.Equal(expected, FramePacing.Target(refresh, focused, requested));
    }

    [Fact]
    public void Frame_stats_split_update_and_draw_and_report_battle_frames_alone()
    {
        var stats = new FrameStats();
        stats.Start();
        // (update, draw, bytes, battle)
        var frames = new (double u, double d, long b, bool battle)[]
        {
            (1, 10, 100, false), (2, 10, 300, false), (3, 10, 0, true), (4, 50, 0, true),
        };
        foreach (var f in frames)
        {
            stats.BeginFrame();
            stats.Record(f.u, f.d, f.b, f.battle, 0.5);
        }
        var lines = stats.Report().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Frame times are update plus draw: 11, 12, 13 and 54. The nearest-rank median is the
        // second, 12, and the higher percentiles fall on 54. Four frames of 0.5 seconds make 2.0
        // fps.
        Assert.StartsWith("frame stats, whole run: 4 frames, 2.0 fps; frame 12.00/54.00/54.00 ms (update 2.00/4.00/4.00, draw 10.00/50.00/50.00;", lines[0]);
        // The mean is 400 / 4 = 100 bytes. The median of 0, 0, 100, 300 is expected to be the
        // upper of the two middle values.
        Assert.Contains("allocated 100 B a frame (median 100 B)", lines[0]);
        Assert.StartsWith("frame stats, battle frames: 2 frames, 2.0 fps; frame 13.00/54.00/54.00 ms (update 3.00/4.00/4.00, draw 10.00/50.00/50.00;", lines[1]);
        Assert.Contains("allocated 0 B a frame (median 0 B)", lines[1]);
    }

    [Fact]
    public void A_run_without_battle_frames_says_so()
    {
        var stats = new FrameStats();
        stats.Start();
        stats.BeginFrame();
        stats.Record(1, 1, 0, false, 0.1);
        Assert.Contains("frame stats, battle frames: no frames", stats.Report());
    }

    /// <summary>
    /// The rank is p times the count, rounded up: 0.5 of 2 gives the first value, 0.95 of 10 is 9.5
    /// and gives the tenth. An empty list gives 0 instead of failing. The input must already be
    /// sorted.
    /// </summary>
    [Theory]
    [InlineData(new float[] { 5 }, 0.5, 5)]
    [InlineData(new float[] { 1, 2 }, 0.5, 1)]
    [InlineData(new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.95, 10)]
    [InlineData(new float[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 0.5, 5)]
    [InlineData(new float[] { }, 0.5, 0)]
    public void Percentiles_are_nearest_rank(float[] sorted, double p, float expected)
    {
        Assert.Equal(expected, FrameStats.Percentile(sorted.ToList(), p));
    }

    [Fact]
    public void The_developer_battle_starts_from_the_command_line_and_its_frames_are_counted_as_battle_frames()
    {
        var dir = Directory.CreateTempSubdirectory("ma-b15-").FullName;
        try
        {
            // Disposed before the finally block deletes its folder. Disposing also fails the test
            // if the game's log reports a caught exception.
            using var game = GameProcess.Start(dir, "--headless", "--dev", "--scene", "Battle15", "--seconds", "4", "--frame-stats");
            Assert.True(game.WaitForExit(120), "the run did not end");
            Assert.Equal(0, game.ExitCode);
            // The count comes from the report on standard output. The upper bound of 240 equals
            // four seconds at 60 frames a second.
            var m = System.Text.RegularExpressions.Regex.Match(game.Out, @"battle frames: (\d+) frames");
            Assert.True(m.Success, game.Out + game.Err);
            // The fight starts a second after the scene: most of the four seconds are battle.
            Assert.InRange(int.Parse(m.Groups[1].Value), 120, 240);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
