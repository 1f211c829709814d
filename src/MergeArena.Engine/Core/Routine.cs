using System.Collections;

namespace MergeArena.Engine.Core;

/// <summary>A running timed routine.</summary>
public sealed class Routine
{
    internal enum WaitKind { Frame, Seconds, Realtime, EndOfFrame, Custom, Other }

    internal readonly Behaviour Owner;
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal double ResumeAt;
    internal int WaitFrame;
    internal CustomYieldInstruction? Custom;
    internal Routine? Other;
    internal bool Done;

    internal Routine(Behaviour owner) { Owner = owner; }

    /// <summary>False once the routine has ended or was stopped.</summary>
    public bool IsRunning => !Done;
}
