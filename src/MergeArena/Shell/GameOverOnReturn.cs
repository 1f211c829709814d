using MergeArena.Game.State;

namespace MergeArena.Shell;

/// <summary>
/// Shows the game-over banner with the last battle's outcome when the main scene is entered
/// again through the mode picker. A battle is taken as won when the stored level rose: at the
/// picker press against the level this visit began with, otherwise between the two visits before.
/// </summary>
public sealed class GameOverOnReturn : Behaviour
{
    private static bool _seen;
    private static int _entryLevel;
    private static bool _lastWon;
    private static bool _pickPending;

    /// <summary>True when the battle before the latest visit (or during it, before the picker) was won.</summary>
    public static bool LastBattleWon => _lastWon;
    /// <summary>True from a picker press until the main scene shows the banner.</summary>
    public static bool PickPending => _pickPending;

    private static int Level => GameManager.instance.IsAlive() ? GameManager.instance.getlevel() : PlayerPrefs.GetInt("level_general", 0);

    /// <summary>Called by the pickers as they leave for the scene switch.</summary>
    public static void PickerPressed()
    {
        int level = Level;
        if (_seen && level > _entryLevel) _lastWon = true;
        _pickPending = true;
    }

    protected override void Start()
    {
        int level = Level;
        bool fromPicker = _pickPending;
        _pickPending = false;
        if (!fromPicker) _lastWon = _seen && level > _entryLevel;
        _seen = true;
        _entryLevel = level;
        if (fromPicker && GameOver.instance.IsAlive()) GameOver.instance.ShowGameOver(!_lastWon);
    }
}
