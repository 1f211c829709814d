namespace MergeArena.Desktop.Tests;

/// <summary>Tests that run an engine in this process, one at a time: the current engine is one per process.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection { }
