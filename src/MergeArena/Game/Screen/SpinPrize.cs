using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeArena.Engine.UI;

namespace MergeArena.Game.Screen;

/// <summary>
/// The prize multiplier bar of the win panel: an arrow sweeps over five sectors; claiming after
/// a watched video pays the earnings again times (multiplier − 1); either way the scene reloads.
/// </summary>
public sealed class SpinPrize : Behaviour
{
    public RectTransform arrow;
    public GameObject no_thanks_btn;
    public float speed_arrow;
    public float min_dist_arrow;
    public float max_dist_arrow;
    public Text coin_text;
    private Vector2 direction;
    public bool active = true;
    public bool click_reward_bool = true;
    public int total_earning;
    public int multi;
    public GameObject coins;
    public GameObject msg_reward_video;

    /// <summary>The panel is being left (video asked for, or declined); later presses do nothing.</summary>
    public bool exit_taken;
    private bool _paid;
    private int _shownEarning = -1, _shownMulti = -1;

    /// <summary>Sector bounds in the arrow's local x: each includes its left bound and excludes its right one.</summary>
    public static readonly (float from, float to, int multi)[] Sectors =
    {
        (-250f, -160f, 2), (-160f, -52f, 3), (-52f, 57f, 5), (57f, 165f, 4), (165f, 250f, 2),
    };

    /// <summary>The multiplier at local x, or 0 outside the bar.</summary>
    public static int sector_at(float x)
    {
        for (int i = 0; i < Sectors.Length; i++)
            if (x >= Sectors[i].from && x < Sectors[i].to) return Sectors[i].multi;
        return 0;
    }

    private static IAdvertService Ads => GameEngine.Current.Get<IAdvertService>();

    protected override void Start()
    {
        direction = new Vector2(1, 0);
        StartRoutine(no_thanks_wait());
    }

    protected override void Update()
    {
        if (!active) return;
        arrow_spin();
        multi_number_spin();
    }

    public void arrow_spin()
    {
        float step = speed_arrow * Time.deltaTime;
        var p = arrow.transform.localPosition;
        float x = direction.X > 0 ? p.X + step : p.X - step;
        if (x >= max_dist_arrow) direction = new Vector2(-1, 0);
        else if (x <= min_dist_arrow) direction = new Vector2(1, 0);
        arrow.transform.localPosition = new Vector3(Math.Clamp(x, min_dist_arrow, max_dist_arrow), p.Y, p.Z);
    }

    public void multi_number_spin()
    {
        total_earning = UiManager.instance != null ? UiManager.instance.total_coin_in_level : 0;
        int m = sector_at(arrow.transform.localPosition.X);
        if (m == 0) return;
        multi = m;
        // Rebuilt only when it changes: the bar runs every frame.
        if (m == _shownMulti && total_earning == _shownEarning) return;
        _shownMulti = m;
        _shownEarning = total_earning;
        coin_text.text = (total_earning * m).ToString(CultureInfo.InvariantCulture) + "M";
    }

    public IEnumerator no_thanks_wait()
    {
        yield return new WaitForSeconds(1.5f);
        no_thanks_btn.SetActive(true);
    }

    public void button_Claim()
    {
        if (exit_taken) return;
        // A claim before the first sweep step still pays the sector the arrow stands in.
        multi_number_spin();
        active = false;
        StartRoutine(wait_ads_video());
    }

    public IEnumerator wait_ads_video()
    {
        var ads = Ads;
        if (ads != null && ads.IsRewardedVideoAvailable())
        {
            exit_taken = true;
            SoundManager.instance?.Play("coin");
            coins.SetActive(true);
            yield return new WaitForSeconds(1.0f);
            coins.SetActive(false);
            ads.ShowRewardedVideo(Complete_ads_video);
        }
        else if (click_reward_bool)
        {
            click_reward_bool = false;
            Log.Write("reward video not available");
            msg_reward_video.SetActive(true);
            yield return new WaitForSeconds(1.5f);
            click_reward_bool = true;
            msg_reward_video.SetActive(false);
        }
    }

    public void Complete_ads_video(bool completed, string advertiser)
    {
        if (_paid) return;
        _paid = true;
        Log.Write("Closed rewarded from: " + advertiser + " -> Completed " + (completed ? "True" : "False"));
        if (completed) UiManager.instance.increase_money((multi - 1) * total_earning);
        reload();
    }

    public void button_NoThanks()
    {
        if (exit_taken) return;
        exit_taken = true;
        SoundManager.instance?.Play("coin");
        coins.SetActive(true);
        active = false;
        StartRoutine(wait_ads_interstatial());
    }

    public IEnumerator wait_ads_interstatial()
    {
        yield return new WaitForSeconds(1.0f);
        coins.SetActive(false);
        Ads?.ShowInterstitial();
        reload();
    }

    private static void reload()
    {
        var s = SceneManager.GetActiveScene();
        if (s != null && s.buildIndex >= 0) SceneManager.LoadScene(s.buildIndex);
    }
}
