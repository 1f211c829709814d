namespace MergeArena.Engine.Platform;

/// <summary>The system browser (and mail client, for mailto addresses).</summary>
public interface IBrowser
{
    /// <summary>Opens an address already checked by <see cref="BrowserAddress.TryCheck"/>.</summary>
    void Open(Uri address);
}
