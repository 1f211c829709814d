namespace MergeArena.Engine.Platform;

/// <summary>How much the push client tells: 0 nothing .. 6 everything.</summary>
public enum PushLogLevel { None = 0, Fatal = 1, Error = 2, Warn = 3, Info = 4, Debug = 5, Verbose = 6 }
