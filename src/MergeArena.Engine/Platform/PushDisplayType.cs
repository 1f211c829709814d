namespace MergeArena.Engine.Platform;

/// <summary>How a notification is shown; also the in-focus display option.</summary>
public enum PushDisplayType { None = 0, InAppAlert = 1, Notification = 2 }
