namespace MergeArena.Engine.Core;

/// <summary>Suspends a routine until the end of the current frame, after all ticks and routines.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
