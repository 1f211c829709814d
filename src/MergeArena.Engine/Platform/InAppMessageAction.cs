namespace MergeArena.Engine.Platform;

/// <summary>A press in an in-app message.</summary>
public sealed class InAppMessageAction
{
    public string clickName = "";
    public string clickUrl = "";
    public bool firstClick;
    public bool closesMessage;
}
