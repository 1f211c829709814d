using System.Globalization;
using DailyRewardSystem;
using MergeArena.Content;
using MergeArena.Engine.Platform;
using MergeArena.Engine.Prefs;
using MergeArena.Engine.UI;

namespace MergeArena.Tests.DailyRewards;

/// <summary>The reward panel built by its builder on the manual clock, with a local clock the test moves.</summary>
public sealed class RewardsWorld : IDisposable
{
    public static readonly DateTime Start = new(2027, 1, 1, 10, 0, 0, DateTimeKind.Local);
    /// <summary>A short list so that wrapping round is quick to reach.</summary>
    public static readonly RewardsDatabase Three = new() { rewards = new[] { new Rewards(RewardType.Coins, 10), new Rewards(RewardType.Coins, 20), new Rewards(RewardType.Coins, 30) } };

    public TestWorld W { get; }
    public SettableClock Clock { get; } = new(Start);
    public DailyRewardSystem.DailyRewards R { get; private set; }
    public Button Open { get; private set; }
    public GameObject Panel { get; private set; }
    public MemoryPreferenceStore Prefs => W.Prefs;

    /// <param name="before">Runs on the store before the scene starts (earlier claims, old texts).</param>
    /// <param name="machineClock">Leaves the game on the machine's own clock instead of <see cref="Clock"/>.</param>
    /// <param name="sound">Puts the game's sound player in the scene, so the panel's clicks can be heard.</param>
    public RewardsWorld(Action<MemoryPreferenceStore> before = null, RewardsDatabase db = null, bool machineClock = false, bool sound = false)
    {
        W = new TestWorld();
        if (!machineClock) W.Engine.Register<ILocalClock>(Clock);
        before?.Invoke(W.Prefs);
        W.Load("Rewards", _ =>
        {
            if (sound) SoundRig.Build();
            var canvas = UiKit.ScreenCanvas("Canvas");
            (Open, Panel) = RewardsBuilder.BuildDailyRewards(canvas.transform);
            R = Objects.FindObjectOfType<DailyRewardSystem.DailyRewards>();
            R.rewardsDB = db ?? Three;
        });
        W.Frames(1);
    }

    public static string RoundTrip(DateTime t) => t.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>Moves the local clock on and lets at least one readiness check run.</summary>
    public void Later(TimeSpan by)
    {
        Clock.Advance(by);
        W.Seconds(R.checkForRewardDelay + 0.1);
    }

    /// <summary>Opens the panel and presses the claim button, as a player does.</summary>
    public void Claim()
    {
        Open.Press();
        R.claimButton.Press();
    }

    /// <summary>Interface clicks played so far.</summary>
    public int Clicks => AudioSystem.Of(W.Engine).History.Count(e => e.Clip == "ui_button" && e.Kind == "oneshot");

    public bool ClaimControlsReachable => R.claimButton.isActiveAndEnabled | R.X2Clam.isActiveAndEnabled;
    public GameObject Badge => Open.transform.Find("ReadyBadge").gameObject;

    public void Dispose() => W.Dispose();
}
