namespace MergeArena.Engine.Platform;

/// <summary>What the desktop's adverts do: play, close themselves early, or never be there.</summary>
public enum AdvertOutcome { Available, Unavailable, ClosedEarly }
