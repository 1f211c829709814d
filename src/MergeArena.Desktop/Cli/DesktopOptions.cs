namespace MergeArena.Desktop.Cli;

/// <summary>What the command line asked for. Null limits mean "run until the window closes".</summary>
public sealed record DesktopOptions
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    /// <summary>Unscaled game seconds, so a run ends even while the game has frozen its time scale.</summary>
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public int Seed { get; init; } = 1;
    public string? Scene { get; init; }
    public bool Dev { get; init; }
    /// <summary>The maker's web space to use instead of the embedded one.</summary>
    public string? Server { get; init; }
    /// <summary>No network: reachability says "not reachable" and every request fails.</summary>
    public bool Offline { get; init; }
    /// <summary>"accept" or "decline": a headless run answers the consent dialog so.</summary>
    public string? Consent { get; init; }
    /// <summary>"available", "unavailable" or "closed-early".</summary>
    public string Ads { get; init; } = "available";
    /// <summary>Where the game's local clock starts (it ticks on from there); null is the machine's clock.</summary>
    public DateTime? Clock { get; init; }
    /// <summary>Let the bot play until it has won this many levels.</summary>
    public int? Autoplay { get; init; }
    /// <summary>With --autoplay: open every screen once before playing.</summary>
    public bool Tour { get; init; }
    /// <summary>Frames a second of the window: null holds the monitor's refresh rate, 0 draws as fast as it can.</summary>
    public int? Fps { get; init; }
    /// <summary>Print at exit what the frames cost (times, allocations, collections).</summary>
    public bool FrameStats { get; init; }
}
