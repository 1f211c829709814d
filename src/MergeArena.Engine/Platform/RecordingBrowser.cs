namespace MergeArena.Engine.Platform;

/// <summary>Remembers the addresses it is asked to open; the default browser of tests and headless runs.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();
    public void Open(Uri address) => Opened.Add(address.OriginalString);
}
