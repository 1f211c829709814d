namespace MergeArena.Desktop.Cli;

/// <summary>The outcome of parsing: options, or one line naming the option that was wrong.</summary>
public sealed record ParseResult(DesktopOptions? Options, string? Error)
{
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(Options))]
    public bool Ok => Error == null && Options != null;
}
