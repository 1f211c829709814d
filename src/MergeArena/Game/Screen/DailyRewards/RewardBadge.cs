namespace DailyRewardSystem;

/// <summary>Shows a badge (the "!" on the open button) while the ready notification of the panel is shown.</summary>
public sealed class RewardBadge : Behaviour
{
    /// <summary>The panel's ready notification; its own active flag counts, the panel may be closed.</summary>
    public GameObject notification;
    public GameObject badge;

    protected override void Update()
    {
        if (!badge.IsAlive()) return;
        bool ready = notification.IsAlive() && notification.activeSelf;
        if (badge.activeSelf != ready) badge.SetActive(ready);
    }
}
