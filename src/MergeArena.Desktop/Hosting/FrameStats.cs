using System.Globalization;
using System.Text;

namespace MergeArena.Desktop.Hosting;

/// <summary>
/// What each frame of a run cost: the time of its update and of its drawing, the bytes the game
/// thread allocated in it, and whether a battle was under way. Reported once, at exit.
/// </summary>
public sealed class FrameStats
{
    private float[] _update = new float[4096];
    private float[] _draw = new float[4096];
    private long[] _bytes = new long[4096];
    private bool[] _battle = new bool[4096];
    private int _count;
    private double _seconds, _battleSeconds;
    private readonly int[] _gcStart = new int[3];
    private readonly int[] _gc = new int[3];
    private readonly int[] _battleGc = new int[3];
    private readonly int[] _frameGc = new int[3];

    public int Frames => _count;

    /// <summary>Notes the collection counts at the start of the run.</summary>
    public void Start()
    {
        for (int g = 0; g < 3; g++) _gcStart[g] = GC.CollectionCount(g);
    }

    /// <summary>Collection counts before a frame, so the frame's own collections can be told apart.</summary>
    public void BeginFrame()
    {
        for (int g = 0; g < 3; g++) _frameGc[g] = GC.CollectionCount(g);
    }

    /// <param name="updateMs">Input, the engine's tick and sound.</param>
    /// <param name="drawMs">Drawing and showing the frame, with any wait for the frame cap.</param>
    /// <param name="wallSeconds">Time from this frame's start to the next one's.</param>
    public void Record(double updateMs, double drawMs, long bytes, bool battle, double wallSeconds)
    {
        if (_count == _update.Length) Grow();
        _update[_count] = (float)updateMs;
        _draw[_count] = (float)drawMs;
        _bytes[_count] = bytes;
        _battle[_count] = battle;
        _count++;
        _seconds += wallSeconds;
        for (int g = 0; g < 3; g++)
        {
            int now = GC.CollectionCount(g);
            if (battle) _battleGc[g] += now - _frameGc[g];
            _gc[g] = now - _gcStart[g];
        }
        if (battle) _battleSeconds += wallSeconds;
    }

    private void Grow()
    {
        int n = _update.Length * 2;
        Array.Resize(ref _update, n);
        Array.Resize(ref _draw, n);
        Array.Resize(ref _bytes, n);
        Array.Resize(ref _battle, n);
    }

    /// <summary>Two lines: the whole run, then battle frames alone.</summary>
    public string Report(string? note = null)
    {
        var sb = new StringBuilder();
        Line(sb, "whole run", onlyBattle: false, _seconds, _gc);
        Line(sb, "battle frames", onlyBattle: true, _battleSeconds, _battleGc);
        if (note != null) sb.Append("frame stats: ").AppendLine(note);
        return sb.ToString();
    }

    private void Line(StringBuilder sb, string what, bool onlyBattle, double seconds, int[] gc)
    {
        var upd = new List<float>();
        var drw = new List<float>();
        var tot = new List<float>();
        var bytes = new List<long>();
        for (int i = 0; i < _count; i++)
        {
            if (onlyBattle && !_battle[i]) continue;
            upd.Add(_update[i]);
            drw.Add(_draw[i]);
            tot.Add(_update[i] + _draw[i]);
            bytes.Add(_bytes[i]);
        }
        var c = CultureInfo.InvariantCulture;
        sb.Append("frame stats, ").Append(what).Append(": ");
        if (tot.Count == 0)
        {
            sb.AppendLine("no frames");
            return;
        }
        upd.Sort(); drw.Sort(); tot.Sort(); bytes.Sort();
        long sum = 0;
        foreach (var b in bytes) sum += b;
        double fps = seconds > 0 ? tot.Count / seconds : 0;
        sb.Append(string.Format(c, "{0} frames, {1:0.0} fps; frame {2} ms (update {3}, draw {4}; median/p95/p99); ",
            tot.Count, fps, Triple(tot), Triple(upd), Triple(drw)));
        sb.Append(string.Format(c, "allocated {0:0} B a frame (median {1} B); GC {2}/{3}/{4} (gen 0/1/2)",
            (double)sum / bytes.Count, bytes[bytes.Count / 2], gc[0], gc[1], gc[2]));
        sb.AppendLine();
    }

    private static string Triple(List<float> sorted) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.00}/{1:0.00}/{2:0.00}",
            Percentile(sorted, 0.50), Percentile(sorted, 0.95), Percentile(sorted, 0.99));

    /// <summary>The nearest-rank percentile of an ascending list.</summary>
    public static float Percentile(List<float> sorted, double p)
    {
        if (sorted.Count == 0) return 0;
        int rank = (int)Math.Ceiling(p * sorted.Count);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Count - 1)];
    }
}
