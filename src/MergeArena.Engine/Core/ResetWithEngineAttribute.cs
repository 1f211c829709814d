namespace MergeArena.Engine.Core;

/// <summary>Marks a non-component class whose static state the engine resets with itself (tests).</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class ResetWithEngineAttribute : Attribute { }
