namespace MergeArena.Engine.Platform;

/// <summary>What the player pressed on an opened notification.</summary>
public sealed class PushAction
{
    /// <summary>The pressed button's id; null when the notification itself was opened.</summary>
    public string? actionID;
}
