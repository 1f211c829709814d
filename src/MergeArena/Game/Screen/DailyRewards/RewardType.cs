namespace DailyRewardSystem;

/// <summary>The kind of a daily reward.</summary>
public enum RewardType
{
    Coins = 0,
}
