namespace MergeArena.Engine.Core;

/// <summary>The running scene load started by <c>LoadSceneAsync</c>.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    internal readonly int _sceneIndex;
    internal float _progress;

    internal AsyncOperation(int sceneIndex) { _sceneIndex = sceneIndex; }

    /// <summary>0..1; stays at 0.9 while activation is not allowed.</summary>
    public float progress => _progress;
    public bool isDone { get; internal set; }
    /// <summary>When false the loaded scene waits at 0.9 and does not replace the current one.</summary>
    public bool allowSceneActivation { get; set; } = true;

    public override bool keepWaiting => !isDone;
}
