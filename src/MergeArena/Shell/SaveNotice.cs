namespace MergeArena.Shell;

/// <summary>
/// Tells the player once a run, on screen, when the preference store keeps failing to write:
/// otherwise a whole session of progress could be lost without a word outside the log.
/// </summary>
public sealed class SaveNotice : Behaviour
{
    /// <summary>The text shown.</summary>
    public const string Message = "Your progress cannot be saved";

    public GameObject banner;
    /// <summary>Unscaled seconds the banner stays up.</summary>
    public float ShowSeconds = 6f;

    private float _hideAt = -1f;

    /// <summary>Whether the banner was shown in this run; kept with the engine, so every scene's copy sees it.</summary>
    private sealed class Shown { public bool Value; }

    private static Shown State
    {
        get
        {
            var e = GameEngine.Current;
            var s = e.Get<Shown>();
            if (s == null) { s = new Shown(); e.Register(s); }
            return s;
        }
    }

    protected override void Update()
    {
        if (_hideAt >= 0f && Time.unscaledTime >= _hideAt)
        {
            _hideAt = -1f;
            if (banner.IsAlive()) banner.SetActive(false);
        }
        if (!PlayerPrefs.SaveFailing || State.Value) return;
        State.Value = true;
        Log.Write("save notice shown: " + Message);
        if (!banner.IsAlive()) return;
        banner.SetActive(true);
        banner.transform.SetAsLastSibling();
        _hideAt = Time.unscaledTime + ShowSeconds;
    }
}
