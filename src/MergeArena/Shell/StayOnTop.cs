namespace MergeArena.Shell;

/// <summary>Moves its object to the end of its parent's children when it starts, so its panels draw over the rest of the screen.</summary>
public sealed class StayOnTop : Behaviour
{
    protected override void Start() => transform.SetAsLastSibling();
}
