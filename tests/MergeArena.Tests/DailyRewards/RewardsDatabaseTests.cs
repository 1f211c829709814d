/*
 * Checks the reward list's loader: the content that comes with the game must load with strictly
 * rising amounts, and a faulty text must stop with a message that leads to the mistake. The faulty
 * texts go straight to Parse, so no file is needed.
 */
using DailyRewardSystem;

namespace MergeArena.Tests.DailyRewards;

public class RewardsDatabaseTests
{
    [Fact]
    public void The_shipped_list_loads_and_rises()
    {
        var db = RewardsDatabase.FromContent();
        Assert.InRange(db.rewardsCount, 7, 10);
        // Starts at 1 to compare each entry with the one before; equal neighbours fail too.
        for (int i = 1; i < db.rewardsCount; i++) Assert.True(db.GetReward(i).Amount > db.GetReward(i - 1).Amount);
    }

    /// <summary>
    /// Zero and missing amounts get different messages. The type "0" is refused although .NET enum
    /// parsing accepts numeric text.
    /// </summary>
    [Theory]
    [InlineData("""{ "rewards": [ { "type": "Coins", "amount": 5 }, { "type": "Coins", "amount": 0 } ] }""", "rewards[1].amount must be above 0, not 0")]
    [InlineData("""{ "rewards": [ { "type": "Coins" } ] }""", "rewards[0].amount must be above 0, not missing")]
    [InlineData("""{ "rewards": [ { "type": "Gems", "amount": 5 } ] }""", "rewards[0].type must be one of Coins, not \"Gems\"")]
    [InlineData("""{ "rewards": [ { "type": "0", "amount": 5 } ] }""", "rewards[0].type must be one of Coins, not \"0\"")]
    [InlineData("""{ "rewards": [ { "amount": 5 } ] }""", "rewards[0].type must be one of Coins, not missing")]
    [InlineData("""{ "rewards": [ null ] }""", "rewards[0] is empty")]
    [InlineData("""{ "rewards": [] }""", "at least one")]
    [InlineData("""{ }""", "rewards is missing")]
    [InlineData("""null""", "the document is empty")]
    [InlineData("""{ "rewards": [ { "type": "Coins", "amount": "many" } ] }""", "rewards.json")]
    [InlineData("""[1, 2""", "rewards.json")]
    public void A_bad_list_stops_with_a_message_naming_the_file_and_the_entry(string text, string expected)
    {
        // Assert.Throws wants exactly this type, so a JSON exception that escaped unwrapped would
        // fail.
        var e = Assert.Throws<InvalidDataException>(() => RewardsDatabase.Parse(text));
        Assert.StartsWith("rewards.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
