namespace DailyRewardSystem;

/// <summary>One reward of the list: what it is and how much a single claim hands out.</summary>
public struct Rewards
{
    public RewardType Type;
    public int Amount;

    public Rewards(RewardType type, int amount) { Type = type; Amount = amount; }
}
