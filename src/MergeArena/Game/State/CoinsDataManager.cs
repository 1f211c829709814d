/*
 * Reads five counters from PlayerPrefs in Awake, then shows four of them in Start where labels are
 * set. Later changes go to the in-memory copy and are written back at once. GameManager uses the
 * same coin key, and the copy is not reread after Awake, so UpdateText replaces whatever balance
 * is stored by then.
 */
using MergeArena.Engine.UI;

namespace MergeArena.Game.State;

/// <summary>A small store of five counters with optional labels; keeps its own copy of the values.</summary>
public sealed class CoinsDataManager : Behaviour
{
    public static CoinsDataManager A_Instance;
    public static CoinsDataManager instance => A_Instance;

    public int Coins;
    public int Diamond;
    public int level;
    public int score;
    public int Stars;
    public Text CoinText;
    public Text DiamodText;
    public Text LevelText;
    public Text StarsText;

    protected override void Awake()
    {
        A_Instance = this;
        Coins = PlayerPrefs.GetInt(PrefKeys.Coin, 0);
        Diamond = PlayerPrefs.GetInt(PrefKeys.Diamond, 0);
        level = PlayerPrefs.GetInt(PrefKeys.CounterLevel, 1);
        score = PlayerPrefs.GetInt(PrefKeys.Score, 1);
        Stars = PlayerPrefs.GetInt(PrefKeys.Stars, 0);
    }

    protected override void Start()
    {
        if (CoinText.IsAlive()) CoinText.text = Coins.ToString();
        if (DiamodText.IsAlive()) DiamodText.text = Diamond.ToString();
        if (StarsText.IsAlive()) StarsText.text = Stars.ToString();
        if (LevelText.IsAlive()) LevelText.text = string.Format("Level {0}", level);
    }

    public void UpdateText()
    {
        if (CoinText.IsAlive()) CoinText.text = Coins.ToString();
        if (DiamodText.IsAlive()) DiamodText.text = Diamond.ToString();
        PlayerPrefs.SetInt(PrefKeys.Coin, Coins);
        PlayerPrefs.SetInt(PrefKeys.Diamond, Diamond);
        PlayerPrefs.SetInt(PrefKeys.Score, score);
        PlayerPrefs.SetInt(PrefKeys.Stars, Stars);
    }

    public int GetCoins() => Coins;
    /// <summary>
    /// Adds rather than assigns: at 10 coins, SetCoins(5) gives 15 and SetCoins(-5) gives 5.
    /// </summary>
    public void SetCoins(int coins) { Coins += coins; UpdateText(); }
    public void SetDiamond(int diamond) { Diamond += diamond; UpdateText(); }
    public void SetStars(int Star) { Stars += Star; UpdateText(); }
    /// <summary>
    /// True when the balance covers the amount, equality included.
    /// </summary>
    public bool IsCoinsInf(int coins) => Coins >= coins;
    public bool IsDiamondInf(int diamond) => Diamond >= diamond;
    /// <summary>
    /// Stores the level itself because UpdateText does not write that key; LevelText keeps its
    /// text.
    /// </summary>
    public void Setlevel(int Level) { level += Level; PlayerPrefs.SetInt(PrefKeys.CounterLevel, level); }
    public void Setscore(int Score) { score += Score; PlayerPrefs.SetInt(PrefKeys.Score, score); }
    /// <summary>
    /// Adds before returning, so only an argument of 0 reads the score unchanged.
    /// </summary>
    public int Getscore(int Score) { Setscore(Score); return score; }
    public int GetLevel() => level;
}
