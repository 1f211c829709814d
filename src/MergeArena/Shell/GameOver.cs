using MergeArena.Engine.UI;

namespace MergeArena.Shell;

/// <summary>
/// The game-over banner: "VICTORY!" or "FAILED!" on a panel that survives scene changes. It
/// remembers the last battle that ended since it was last shown, and shows that battle's outcome
/// when the main scene is entered again through the mode picker; with no battle ended, no banner.
/// </summary>
public sealed class GameOver : Behaviour
{
    public static GameOver A_Instance;
    public static GameOver instance => A_Instance;
    public Text Titel;
    public GameObject Panal;

    private bool _hasResult;
    private bool _lastFiled;
    private bool _pickPending;

    /// <summary>A battle ended since the banner was last shown (or the app started).</summary>
    public bool HasResult => _hasResult;
    /// <summary>With <see cref="HasResult"/>: that battle was lost.</summary>
    public bool LastFiled => _lastFiled;
    /// <summary>A mode picker was used and the main scene has not been entered since.</summary>
    public bool PickPending => _pickPending;

    protected override void Awake()
    {
        if (A_Instance.IsAlive() && A_Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        A_Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    public void ShowGameOver(bool Filed)
    {
        if (Titel != null) Titel.text = Filed ? "FAILED!" : "VICTORY!";
        Panal?.SetActive(true);
        _hasResult = false;
    }

    public void CloseGameOver()
    {
        Panal?.SetActive(false);
    }

    /// <summary>A battle's outcome was declared; the later of two battles is the one the banner tells.</summary>
    public void BattleEnded(bool Filed)
    {
        _hasResult = true;
        _lastFiled = Filed;
    }

    /// <summary>Called by the pickers as they leave for the scene switch.</summary>
    public void PickerPressed() => _pickPending = true;

    /// <summary>The main scene started: after a picker, the banner tells the battle that ended, if one did.</summary>
    public void MainEntered()
    {
        bool fromPicker = _pickPending;
        _pickPending = false;
        if (fromPicker && _hasResult) ShowGameOver(_lastFiled);
    }
}
