namespace MergeArena.Desktop.Cli;

/// <summary>What the command line asked for. Null limits mean "run until the window closes".</summary>
public sealed record DesktopOptions
{
    public bool Help { get; init; }
    public string DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    /// <summary>Unscaled game seconds, so a run ends even while the game has frozen its time scale.</summary>
    public double? Seconds { get; init; }
    public string Screenshot { get; init; }
    public int Seed { get; init; } = 1;
    public string Scene { get; init; }
    public bool Dev { get; init; }
}
