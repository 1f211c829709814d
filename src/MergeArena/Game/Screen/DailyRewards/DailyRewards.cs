using System.Collections;
using System.Globalization;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace DailyRewardSystem;

/// <summary>
/// The daily reward panel: one reward of the list at a time, ready a fixed number of hours after
/// the previous claim, claimed once or twice over after a rewarded video. The list is walked in
/// order and starts again from the top after its last entry.
/// </summary>
public sealed class DailyRewards : Behaviour
{
    public const string IndexKey = PrefKeys.NextRewardIndex;
    public const string ClaimKey = PrefKeys.RewardClaimDatetime;

    public GameObject rewardsCanvas;
    public Button openButton;
    public Button closeButton;
    public Image rewardImage;
    public Text rewardAmountText;
    public Button claimButton;
    public Button X2Clam;
    public GameObject rewardsNotification;
    public GameObject noMoreRewardsPanel;
    public Sprite iconMetalsSprite;
    public Sprite iconCoinsSprite;
    public Sprite iconGemsSprite;
    public RewardsDatabase rewardsDB;
    public double nextRewardDelay = 23.0;
    public float checkForRewardDelay = 5.0f;
    public int nextRewardIndex;
    public bool isRewardReady;

    /// <summary>The balance claims pay into (the "Coins" reward balance), shown so a claim visibly adds to it.</summary>
    public Text balanceText;
    /// <summary>The headline and the line under it while no reward is ready.</summary>
    public Text laterHeadline;
    public Text laterHint;
    private int _justClaimed;

    protected override void Start()
    {
        Initialize();
        StopAllRoutines();
        StartRoutine(CheckForRewards());
    }

    public void Initialize()
    {
        nextRewardIndex = PlayerPrefs.GetInt(IndexKey, 0);
        // The list may have become shorter since the index was stored: start it over rather than fail.
        if (nextRewardIndex < 0 || nextRewardIndex >= rewardsDB.rewardsCount)
        {
            Log.Write($"{IndexKey} {nextRewardIndex} is outside the reward list of {rewardsDB.rewardsCount}; offering the first reward");
            nextRewardIndex = 0;
        }

        openButton.onClick.RemoveAllListeners();
        openButton.onClick.AddListener(OnOpenButtonClick);
        closeButton.onClick.RemoveAllListeners();
        closeButton.onClick.AddListener(OnCloseButtonClick);
        claimButton.onClick.RemoveAllListeners();
        claimButton.onClick.AddListener(OnClaimButtonClick);
        X2Clam.onClick.AddListener(OnClaimDouble);

        if (string.IsNullOrEmpty(PlayerPrefs.GetString(ClaimKey, ""))) StoreClaimTime();
    }

    public IEnumerator CheckForRewards()
    {
        while (true)
        {
            if (!isRewardReady)
            {
                var now = LocalClock.Now;
                string stored = PlayerPrefs.GetString(ClaimKey, "");
                bool ready;
                if (string.IsNullOrEmpty(stored)) ready = 0.0 >= nextRewardDelay;
                else if (TryReadClaimTime(stored, out var last)) ready = (now - last).TotalHours >= nextRewardDelay;
                else
                {
                    // An unreadable date must not cost the player a reward.
                    Log.Write($"{ClaimKey} \"{stored}\" cannot be read as a date and time; the reward is ready");
                    ready = true;
                }
                if (ready) ActivateReward();
                else DesactivateReward();
            }
            // One wait for every check, as long as the delay stays: the check runs through whole battles.
            if (_wait == null || _waitDelay != checkForRewardDelay) { _wait = new WaitForSeconds(checkForRewardDelay); _waitDelay = checkForRewardDelay; }
            yield return _wait;
        }
    }

    private WaitForSeconds _wait;
    private float _waitDelay;

    /// <summary>
    /// The stored claim time: the invariant round-trip form written now, else the culture's general
    /// form that older stores hold. The round-trip form does not change with the region settings.
    /// </summary>
    public static bool TryReadClaimTime(string text, out DateTime time)
    {
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out time))
        {
            if (time.Kind == DateTimeKind.Utc) time = time.ToLocalTime();
            return true;
        }
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out time);
    }

    private static void StoreClaimTime() =>
        PlayerPrefs.SetString(ClaimKey, LocalClock.Now.ToString("o", CultureInfo.InvariantCulture));

    public void ActivateReward()
    {
        isRewardReady = true;
        noMoreRewardsPanel.SetActive(false);
        rewardsNotification.SetActive(true);
        var r = rewardsDB.GetReward(nextRewardIndex);
        rewardImage.sprite = r.Type == RewardType.Coins ? iconCoinsSprite : iconGemsSprite;
        rewardAmountText.text = string.Format("+{0}", r.Amount);
        ShowBalance();
    }

    public void DesactivateReward()
    {
        isRewardReady = false;
        noMoreRewardsPanel.SetActive(true);
        rewardsNotification.SetActive(false);
        ShowBalance();
        ShowWait();
    }

    public void OnOpenButtonClick()
    {
        SoundManager.instance?.PlaySound("button");
        ShowBalance();
        if (!isRewardReady) ShowWait();
        rewardsCanvas.SetActive(true);
    }

    private int _shownBalance = int.MinValue;
    private (int Claimed, bool First, int Hours, int Minutes) _shownWait = (int.MinValue, false, 0, 0);

    private void ShowBalance()
    {
        if (balanceText == null) return;
        int coins = GameData.Coins;
        // The texts are made again only when what they say changes.
        if (coins == _shownBalance && balanceText.text.Length > 0) return;
        _shownBalance = coins;
        balanceText.text = "Reward coins: " + coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What the player waits for: the first reward until one is claimed, then the next.</summary>
    private void ShowWait()
    {
        string stored = PlayerPrefs.GetString(ClaimKey, "");
        var left = TryReadClaimTime(stored, out var last) ? last.AddHours(nextRewardDelay) - LocalClock.Now : TimeSpan.Zero;
        bool first = !PlayerPrefs.HasKey(IndexKey);
        var shown = (_justClaimed, first, left.TotalMinutes < 1 ? -1 : (int)left.TotalHours, left.TotalMinutes < 1 ? -1 : left.Minutes);
        if (shown == _shownWait) return;
        _shownWait = shown;
        if (laterHeadline != null) laterHeadline.text = _justClaimed > 0 ? "+" + _justClaimed.ToString(CultureInfo.InvariantCulture) + " added to your reward coins!" : "Come back later!";
        if (laterHint == null) return;
        string which = first ? "Your first reward" : "Your next reward";
        laterHint.text = which + " is ready in " + Wait(left) + ".";
    }

    private static string Wait(TimeSpan t)
    {
        if (t.TotalMinutes < 1) return "a moment";
        int h = (int)t.TotalHours, m = t.Minutes;
        if (h == 0) return m.ToString(CultureInfo.InvariantCulture) + " min";
        return m == 0 ? h.ToString(CultureInfo.InvariantCulture) + " h" : h.ToString(CultureInfo.InvariantCulture) + " h " + m.ToString(CultureInfo.InvariantCulture) + " min";
    }

    public void OnCloseButtonClick()
    {
        SoundManager.instance?.PlaySound("button");
        rewardsCanvas.SetActive(false);
    }

    public void OnClaimButtonClick()
    {
        SoundManager.instance?.PlaySound("button");
        Claim(1);
    }

    public void OnClaimDouble()
    {
        SoundManager.instance?.PlaySound("button");
        var ads = GameEngine.Current.Get<IAdvertService>();
        if (ads != null && ads.IsRewardedVideoAvailable()) ads.ShowRewardedVideo(CompleteMethod);
    }

    public void CompleteMethod(bool completed, string advertiser)
    {
        Log.Write("Closed rewarded from: " + advertiser + " -> Completed " + completed);
        if (completed) CompleteMethod();
    }

    public void CompleteMethod() => Claim(2);

    private void Claim(int times)
    {
        var r = rewardsDB.GetReward(nextRewardIndex);
        if (r.Type == RewardType.Coins)
        {
            Log.Write("<color=yellow>" + r.Type + " Claimed : </color>+" + r.Amount);
            GameData.Coins += times * r.Amount;
            _justClaimed = times * r.Amount;
        }
        int next = nextRewardIndex + 1;
        nextRewardIndex = next < rewardsDB.rewardsCount ? next : 0;
        PlayerPrefs.SetInt(IndexKey, nextRewardIndex);
        StoreClaimTime();
        DesactivateReward();
    }
}
