using System.Globalization;
using MergeArena.Engine.Json;

namespace DailyRewardSystem;

/// <summary>The rewards in the order they are offered, read from content/rewards.json.</summary>
public sealed class RewardsDatabase
{
    public const string FileName = "rewards.json";

    public Rewards[] rewards = Array.Empty<Rewards>();

    public int rewardsCount => rewards.Length;

    public Rewards GetReward(int index) => rewards[index];

    // The file's shape: kinds by name, so the list reads well when authored by hand.
    // The JSON mapper fills the fields, so the compiler sees them never assigned.
#pragma warning disable CS0649
    private sealed class Entry
    {
        public string type;
        public int amount = int.MinValue;
    }

    private sealed class Document
    {
        public List<Entry> rewards;
    }
#pragma warning restore CS0649

    /// <summary>The list shipped with the game; a bad file stops the start with a message naming file and entry.</summary>
    public static RewardsDatabase FromContent()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", FileName);
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{FileName}: cannot be read from {path}: {e.Message}", e);
        }
        return Parse(text);
    }

    public static RewardsDatabase Parse(string text, string file = FileName)
    {
        Document d;
        try { d = JsonMapper.FromJson<Document>(text); }
        catch (JsonMapException e) { throw new InvalidDataException($"{file}: {e.Message}", e); }
        if (d == null) throw new InvalidDataException($"{file}: the document is empty");
        if (d.rewards == null) throw new InvalidDataException($"{file}: rewards is missing");
        if (d.rewards.Count == 0) throw new InvalidDataException($"{file}: rewards must list at least one reward");
        var list = new Rewards[d.rewards.Count];
        for (int i = 0; i < list.Length; i++)
        {
            var e = d.rewards[i];
            string at = $"rewards[{i}]";
            if (e == null) throw new InvalidDataException($"{file}: {at} is empty");
            if (!Enum.TryParse<RewardType>(e.type, ignoreCase: false, out var type) || !Enum.IsDefined(type) || int.TryParse(e.type, out _))
                throw new InvalidDataException($"{file}: {at}.type must be one of {string.Join(", ", Enum.GetNames<RewardType>())}, not {(e.type == null ? "missing" : "\"" + e.type + "\"")}");
            if (e.amount <= 0)
                throw new InvalidDataException($"{file}: {at}.amount must be above 0, not {(e.amount == int.MinValue ? "missing" : e.amount.ToString(CultureInfo.InvariantCulture))}");
            list[i] = new Rewards(type, e.amount);
        }
        return new RewardsDatabase { rewards = list };
    }
}
