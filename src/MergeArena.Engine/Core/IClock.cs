namespace MergeArena.Engine.Core;

/// <summary>Where frame durations come from.</summary>
public interface IClock
{
    /// <summary>Real seconds to advance for the next frame.</summary>
    double NextFrameDelta();
}
