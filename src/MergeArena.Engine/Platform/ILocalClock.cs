namespace MergeArena.Engine.Platform;

/// <summary>The player's local date and time.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}
