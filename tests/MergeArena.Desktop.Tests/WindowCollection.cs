namespace MergeArena.Desktop.Tests;

/// <summary>Tests that open a real window run one at a time: a second window would take the focus and pause the first.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
