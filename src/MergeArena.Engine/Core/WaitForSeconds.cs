namespace MergeArena.Engine.Core;

/// <summary>Suspends a routine for a number of seconds of scaled time.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}
