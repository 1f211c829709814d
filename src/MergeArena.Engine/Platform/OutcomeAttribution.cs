namespace MergeArena.Engine.Platform;

/// <summary>Whether an outcome follows from a notification the player opened.</summary>
public enum OutcomeAttribution { Direct, Indirect, Unattributed, Disabled }
