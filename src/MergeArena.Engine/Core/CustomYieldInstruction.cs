namespace MergeArena.Engine.Core;

/// <summary>
/// Something a timed routine can wait on: the routine is resumed in the first frame in which
/// <see cref="keepWaiting"/> reads false. Web requests and scene loads are such instructions.
/// </summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}
