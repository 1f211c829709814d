namespace MergeArena.Engine.Platform;

/// <summary>A change of state as observers get it.</summary>
public sealed class PushStateChanges<T> where T : class
{
    public T? from;
    public T? to;
    public override string ToString() => $"{{from: {from}, to: {to}}}";
}
