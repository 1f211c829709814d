using MergeArena.Game.Screen;

namespace MergeArena.Shell;

/// <summary>
/// Tells the kept game-over banner how this scene's battle ends, and that the main scene was
/// entered, so that after a mode picker it shows the last outcome.
/// </summary>
public sealed class GameOverOnReturn : Behaviour
{
    private UiManager _screen;

    protected override void Start()
    {
        _screen = UiManager.instance.IsAlive() ? UiManager.instance : null;
        if (_screen != null) _screen.battle_ended += OnBattleEnded;
        if (GameOver.instance.IsAlive()) GameOver.instance.MainEntered();
    }

    private static void OnBattleEnded(bool won)
    {
        if (GameOver.instance.IsAlive()) GameOver.instance.BattleEnded(!won);
    }

    protected override void OnDestroy()
    {
        if (_screen != null) _screen.battle_ended -= OnBattleEnded;
    }
}
