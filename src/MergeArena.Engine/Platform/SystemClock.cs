/*
 * Reads the machine's local time afresh each call, so Now can jump backwards.
 */
namespace MergeArena.Engine.Platform;

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}
