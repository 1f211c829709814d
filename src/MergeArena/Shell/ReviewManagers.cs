using System.Collections;
using MergeArena.Engine.UI;
using MergeArena.Services.Config;
using MergeArena.Game.State;

namespace MergeArena.Shell;

/// <summary>
/// Asks the player now and then to rate the app: counts the starts of its scene, shows the
/// rating panel at the scheduled start, and runs the in-store review on the rate button.
/// Not-now and close push the next prompt back by 3 and 5 starts.
/// </summary>
public sealed class ReviewManagers : Behaviour
{
    private IReviewFlow _reviewManager;
    private ReviewTicket _playReviewInfo;
    public int TimeToReview;
    public int CourantTime;
    public int IsRate;
    public GameObject Review;
    public Button Rate;
    public Button nOTnOW;
    public Button Exit;

    private bool _reviewRunning;

    /// <summary>True while a review flow runs; the rate button starts no second one meanwhile.</summary>
    public bool ReviewRunning => _reviewRunning;

    protected override void Start()
    {
        TimeToReview = PlayerPrefs.GetInt(PrefKeys.NextTime, 3);
        CourantTime = PlayerPrefs.GetInt(PrefKeys.CourantTime, 0);
        IsRate = PlayerPrefs.GetInt(PrefKeys.IsRate, 0);
        _reviewManager = GameEngine.Current.Get<IReviewFlow>() ?? new BrowserReviewFlow();
        Invoke(ShowReview, 10.1f);
    }

    public void ShowReview()
    {
        if (TimeToReview != CourantTime || IsRate != 0)
        {
            PlayerPrefs.SetInt(PrefKeys.CourantTime, CourantTime + 1);
            return;
        }
        // Decided now; shown once no other panel is open, so it never lands on one and takes the click meant for it.
        // Leaving the scene first stops the wait: nothing is shown and the count stays.
        StartRoutine(ShowWhenClear());
    }

    private IEnumerator ShowWhenClear()
    {
        while (PanelInTheWay()) yield return null;
        Rate?.onClick.RemoveAllListeners();
        Exit?.onClick.RemoveAllListeners();
        nOTnOW?.onClick.RemoveAllListeners();
        Rate?.onClick.AddListener(StartReview);
        Exit?.onClick.AddListener(OnExit);
        nOTnOW?.onClick.AddListener(OnnOTnOW);
        Review?.SetActive(true);
    }

    /// <summary>Another panel is up, or the pointer is held (a drag or a press under way).</summary>
    private bool PanelInTheWay()
    {
        var ui = UiSystem.Current;
        return (ui != null && ui.TopmostModal(except: Review) != null) || Input.GetMouseButton(0);
    }

    public void StartReview()
    {
        // The store page opens once per press that matters; presses while it is on its way are dropped.
        if (_reviewRunning) return;
        _reviewRunning = true;
        StartRoutine(review());
    }

    public void OnExit()
    {
        PlayerPrefs.SetInt(PrefKeys.NextTime, TimeToReview + 5);
        Review?.SetActive(false);
    }

    public void OnnOTnOW()
    {
        PlayerPrefs.SetInt(PrefKeys.NextTime, TimeToReview + 3);
        Review?.SetActive(false);
    }

    public IEnumerator review()
    {
        try
        {
            PlayerPrefs.SetInt(PrefKeys.IsRate, 1);
            yield return new WaitForSeconds(1f);
            var requestFlowOperation = _reviewManager.RequestReviewFlow();
            yield return requestFlowOperation;
            if (requestFlowOperation.Error != ReviewErrorCode.NoError) yield break;
            _playReviewInfo = requestFlowOperation.GetResult();
            if (_reviewManager is BrowserReviewFlow browser)
                browser.StoreUrl = JsonManager.instance.IsAlive() ? JsonManager.instance.GetRateURL() : "";
            var launchFlowOperation = _reviewManager.LaunchReviewFlow(_playReviewInfo);
            yield return launchFlowOperation;
            _playReviewInfo = null;
        }
        finally { _reviewRunning = false; }
    }

    protected override void OnDisable()
    {
        // A stopped routine skips its clean-up; the next visit may rate again.
        _reviewRunning = false;
    }
}
