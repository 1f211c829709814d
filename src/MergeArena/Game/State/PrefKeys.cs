namespace MergeArena.Game.State;

/// <summary>
/// Every key the game keeps in the preference store, with its type and the default its readers
/// use. Stored saves depend on these texts, misspellings included, so they never change.
/// </summary>
public static class PrefKeys
{
    // Progress (GameManager); seeded on the first run.
    /// <summary>int, 0: the level index of the next battle.</summary>
    public const string Level = "level_general";
    /// <summary>int: present once the first-run seeding has happened; deleted to reset everything.</summary>
    public const string FirstTime = "firsttime_genaral";
    /// <summary>int, 0: the coin balance.</summary>
    public const string Coin = "coin";
    /// <summary>int, 0: the price of the next monster.</summary>
    public const string CoinMonster = "coin_monster";
    /// <summary>int, 0: the price of the next warrior.</summary>
    public const string CoinWarrior = "coin_warrior";
    /// <summary>int, 0: the highest monster level unlocked.</summary>
    public const string CountMonster = "count_monster";
    /// <summary>int, 0: the highest warrior level unlocked.</summary>
    public const string CountWarrior = "count_warrior";
    /// <summary>int, 0: the sound switch of the game screen (1 on).</summary>
    public const string GameSound = "sound";
    /// <summary>int, 0: the vibration switch (1 on).</summary>
    public const string Vibration = "vibration";
    /// <summary>int, 0: prefix of a cell's monster level, followed by the cell's index 0..14.</summary>
    public const string MonsterType = "monster_type";
    /// <summary>int, 0: prefix of a cell's warrior level, followed by the cell's index 0..14.</summary>
    public const string WarriorType = "warrior_type";
    /// <summary>string, "": the promoted game's name.</summary>
    public const string NameServer = "name_server";
    /// <summary>string, "": the promoted game's id.</summary>
    public const string IdServer = "ID_server";

    // The counters of CoinsDataManager.
    /// <summary>int, 0.</summary>
    public const string Diamond = "Diamond";
    /// <summary>int, 1.</summary>
    public const string CounterLevel = "Level";
    /// <summary>int, 1.</summary>
    public const string Score = "score";
    /// <summary>int, 0.</summary>
    public const string Stars = "Stars";

    /// <summary>int, 0: the daily rewards' own coin balance.</summary>
    public const string Coins = "Coins";
    /// <summary>int, 0: the next daily reward's index.</summary>
    public const string NextRewardIndex = "Next_Reward_Index";
    /// <summary>string, "": when the last daily reward was claimed (round-trip date and time).</summary>
    public const string RewardClaimDatetime = "Reward_Claim_Datetime";

    // Sound switches of the menu (1 on).
    /// <summary>int, 1.</summary>
    public const string Music = "Music";
    /// <summary>int, 1.</summary>
    public const string Sound = "Sound";

    // Taken from the master configuration.
    /// <summary>string.</summary>
    public const string YourEmail = "YourEmail";
    /// <summary>string.</summary>
    public const string RateUrl = "RateURL";
    /// <summary>string.</summary>
    public const string MoreUrl = "MoreURL";
    /// <summary>string.</summary>
    public const string PrivacyUrl = "privacyURL";
    /// <summary>string: from the in-house advert record.</summary>
    public const string OfferWellappKey = "OfferWellappKey";

    /// <summary>int: the catalogue version whose icons the cache holds.</summary>
    public const string MoreGameVirtion = "MoreGameDataVirtion";
    /// <summary>string, "": the more-games icon cache as JSON.</summary>
    public const string MoreGameIconCache = "MoreGameIconCache";

    /// <summary>string, "": the player's name on the leaderboard.</summary>
    public const string User = "User";
    /// <summary>int, -1: the advertising consent answer (0 personalised, 1 not; -1 not asked yet).</summary>
    public const string Npa = "npa";
    /// <summary>string, "": the scene the transit scene loads next.</summary>
    public const string LoadScene = "LoadScene";
    /// <summary>int: present once the tutorial was shown.</summary>
    public const string Tutorial = "Tutorial";

    // The review prompt.
    /// <summary>int, 3: the count of sessions at which the prompt comes next.</summary>
    public const string NextTime = "NextTime";
    /// <summary>int, 0: sessions counted so far.</summary>
    public const string CourantTime = "CourantTime";
    /// <summary>int, 0: 1 once the player rated.</summary>
    public const string IsRate = "IsRate";

    /// <summary>The key of cell <paramref name="index"/> under <paramref name="prefix"/> (<see cref="MonsterType"/> or <see cref="WarriorType"/>).</summary>
    public static string Cell(string prefix, int index) => prefix + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
