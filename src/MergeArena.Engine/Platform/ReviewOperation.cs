namespace MergeArena.Engine.Platform;

/// <summary>A step of the review flow that a routine waits on; it completes on a later frame.</summary>
public class ReviewOperation : CustomYieldInstruction
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public bool IsSuccessful => IsDone && Error == ReviewErrorCode.NoError;
    public override bool keepWaiting => !IsDone;

    internal void Complete(ReviewErrorCode error)
    {
        Error = error;
        IsDone = true;
    }
}
