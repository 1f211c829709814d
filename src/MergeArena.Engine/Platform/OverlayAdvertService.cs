namespace MergeArena.Engine.Platform;

/// <summary>
/// Adverts for the desktop: an in-window overlay over everything, playing a short house
/// "video" with a countdown and a close control. It lives on a persistent object, so scene
/// loads leave it alone, and it runs on unscaled time, so a frozen time scale does not stall it.
/// </summary>
public sealed class OverlayAdvertService : IAdvertService
{
    public const string Advertiser = "House";
    public const string HouseGame = "Pebble Tumble Deluxe";

    private enum Kind { Interstitial, Rewarded }

    private AdvertOverlay? _overlay;
    private Kind _kind;
    private Action? _onClosed;
    private Action<bool, string>? _onCompleted;

    public AdvertOutcome Outcome { get; set; } = AdvertOutcome.Available;

    /// <summary>Length of the house video in unscaled seconds.</summary>
    public float VideoSeconds { get; set; } = 3f;

    /// <summary>With <see cref="AdvertOutcome.ClosedEarly"/>: when the overlay closes itself.</summary>
    public float ClosedEarlySeconds { get; set; } = 1f;

    /// <summary>When set, an advert is closed as if by its close control after this many unscaled seconds (bots).</summary>
    public float? AutoCloseAfterSeconds { get; set; }

    public bool IsInitialized { get; private set; }
    public bool? PersonalisedConsent { get; private set; }
    public bool CcpaConsent { get; private set; }

    /// <summary>True while an advert is on the screen.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>The overlay's root object (built on the first advert).</summary>
    public GameObject? OverlayObject => _overlay.IsAlive() ? _overlay.gameObject : null;
    public Button? CloseButton => _overlay.IsAlive() ? _overlay.closeButton : null;
    public Text? CountdownText => _overlay.IsAlive() ? _overlay.countdown : null;

    /// <summary>Unscaled seconds the current advert has been up.</summary>
    public float ShownSeconds => IsShowing && _overlay.IsAlive() ? _overlay.elapsed : 0f;

    public void SetConsent(bool personalised)
    {
        PersonalisedConsent = personalised;
        Log.Write("advert: consent personalised " + personalised);
    }

    public void SetCcpaConsent(bool consent)
    {
        CcpaConsent = consent;
        Log.Write("advert: ccpa consent " + consent);
    }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Log.Write("advert: initialised");
    }

    // Nothing is served before initialisation: until then no consent decision has been handed over.
    private bool CanServe => IsInitialized && Outcome != AdvertOutcome.Unavailable && !IsShowing;

    public bool IsInterstitialAvailable() => CanServe;
    public bool IsRewardedVideoAvailable() => CanServe;

    public void ShowInterstitial(Action? onClosed = null)
    {
        if (!Begin(Kind.Interstitial, "interstitial"))
        {
            if (onClosed != null) GameEngine.Current.MainThread.Post(onClosed);
            return;
        }
        _onClosed = onClosed;
        _onCompleted = null;
    }

    public void ShowRewardedVideo(Action<bool, string> onCompleted)
    {
        if (!Begin(Kind.Rewarded, "rewarded"))
        {
            if (onCompleted != null) GameEngine.Current.MainThread.Post(() => onCompleted(false, Advertiser));
            return;
        }
        _onCompleted = onCompleted;
        _onClosed = null;
    }

    /// <summary>Presses the close control of the advert on screen (bots, tests).</summary>
    public void Close()
    {
        if (IsShowing) End(byPlayer: true);
    }

    /// <summary>Ends the advert on screen at once, as if watched to its end (bots, tests).</summary>
    public void Skip()
    {
        if (IsShowing) End(byPlayer: false);
    }

    private bool Begin(Kind kind, string what)
    {
        if (IsShowing)
        {
            // The advert on screen stays; the extra request is answered as not shown.
            Log.Write($"advert: {what} ignored, an advert is already showing");
            return false;
        }
        if (!IsInitialized || Outcome == AdvertOutcome.Unavailable)
        {
            Log.Write($"advert: {what} unavailable");
            return false;
        }
        _kind = kind;
        IsShowing = true;
        if (!_overlay.IsAlive()) _overlay = AdvertOverlay.Build(this);
        _overlay.Begin(kind == Kind.Rewarded);
        Log.Write($"advert: {what} shown");
        return true;
    }

    /// <summary>Called by the overlay every frame with its unscaled age.</summary>
    internal void Tick(float elapsed)
    {
        if (!IsShowing) return;
        if (AutoCloseAfterSeconds is float auto && elapsed >= auto) { End(byPlayer: true); return; }
        if (Outcome == AdvertOutcome.ClosedEarly && elapsed >= ClosedEarlySeconds) { End(byPlayer: true); return; }
        if (elapsed >= VideoSeconds) End(byPlayer: false);
    }

    private void End(bool byPlayer)
    {
        bool watched = !byPlayer || (_overlay.IsAlive() && _overlay.elapsed >= VideoSeconds);
        IsShowing = false;
        if (_overlay.IsAlive()) _overlay.Hide();
        var closed = _onClosed;
        var completed = _onCompleted;
        _onClosed = null;
        _onCompleted = null;
        // Callbacks run on a later frame start, after the overlay is gone, never inside a press handler.
        if (_kind == Kind.Interstitial)
        {
            Log.Write("advert: interstitial closed");
            if (closed != null) GameEngine.Current.MainThread.Post(closed);
        }
        else
        {
            Log.Write("advert: rewarded closed (completed " + watched + ")");
            if (completed != null) GameEngine.Current.MainThread.Post(() => completed(watched, Advertiser));
        }
    }

    internal void PressedClose() => Close();
}
