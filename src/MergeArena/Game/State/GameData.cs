namespace MergeArena.Game.State;

/// <summary>The daily-reward coin balance, a key of its own ("Coins"), loaded once on first use.</summary>
[ResetWithEngine]
public static class GameData
{
    private static int _coins;
    private static bool _loaded;

    public static int Coins
    {
        get { EnsureLoaded(); return _coins; }
        set
        {
            _loaded = true;
            _coins = value;
            PlayerPrefs.SetInt(PrefKeys.Coins, value);
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        _coins = PlayerPrefs.GetInt(PrefKeys.Coins, 0);
    }

    private static void ResetStatics() { _coins = 0; _loaded = false; }
}
