using MergeArena.Engine.UI;

namespace MergeArena.Shell;

/// <summary>In a run without a player, presses the consent dialog's accept or decline button as soon as it shows.</summary>
public sealed class ConsentAutoAnswer : Behaviour
{
    public GameObject dialog;
    public Button accept;
    public Button decline;
    /// <summary>"accept", "decline", or null or empty for a player to answer; handed in by the host and asked each frame.</summary>
    public Func<string> answer;

    protected override void Update()
    {
        var answer = this.answer?.Invoke();
        if (string.IsNullOrEmpty(answer) || !dialog.IsAlive() || !dialog.activeInHierarchy) return;
        if (answer == "accept") accept?.Press();
        else if (answer == "decline") decline?.Press();
    }
}
