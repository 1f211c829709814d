namespace MergeArena.Game.State;

/// <summary>
/// The player's progress in the preference store: every getter reads the store, every setter
/// writes it at once. Seeds the keys on the first run and survives scene loads.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager instance;

    /// <summary>The developer shortcuts (U, R, M, N) act: handed in by the host for a developer run.</summary>
    public bool devShortcuts;

    protected override void Awake()
    {
        if (instance.IsAlive())
        {
            Destroy(gameObject);
        }
        else
        {
            instance = this;
            DontDestroyOnLoad(gameObject);
        }
        // Also a discarded duplicate checks the marker: that is how a reset takes effect after the reload.
        onstartfirsttime();
    }

    protected override void Update()
    {
        // Developer shortcuts act only in a developer run: R alone would wipe a player's progress.
        if (!devShortcuts) return;
        // Letters typed into a text field are not shortcuts.
        if (MergeArena.Engine.UI.InputField.AnyFocused) return;
        if (Input.GetKeyDown(Key.U))
        {
            setcoin(5000);
            ReloadActiveScene();
        }
        if (Input.GetKeyDown(Key.R))
        {
            resetall();
        }
        if (Input.GetKeyDown(Key.M))
        {
            int n = get_count_active_warrior() + 1;
            set_count_active_warrior(n);
            Log.Write(n);
            ReloadActiveScene();
        }
        if (Input.GetKeyDown(Key.N))
        {
            setLevel(getlevel() + 1);
            ReloadActiveScene();
        }
    }

    private static void ReloadActiveScene()
    {
        var s = SceneManager.GetActiveScene();
        if (s != null && s.buildIndex >= 0) SceneManager.LoadScene(s.buildIndex);
    }

    public int getlevel() => StoredLevel;

    /// <summary>The stored level, for screens shown without a live game state; <see cref="getlevel"/> reads the same.</summary>
    public static int StoredLevel => PlayerPrefs.GetInt(PrefKeys.Level, 0);

    public void setLevel(int lv) => PlayerPrefs.SetInt(PrefKeys.Level, lv);
    public int getcoin() => PlayerPrefs.GetInt(PrefKeys.Coin, 0);
    public void setcoin(int nbr) => PlayerPrefs.SetInt(PrefKeys.Coin, nbr);
    public int get_actual_coin_monster() => PlayerPrefs.GetInt(PrefKeys.CoinMonster, 0);
    public void set_actual_coin_monster(int nbr) => PlayerPrefs.SetInt(PrefKeys.CoinMonster, nbr);
    public int get_actual_coin_warrior() => PlayerPrefs.GetInt(PrefKeys.CoinWarrior, 0);
    public void set_actual_coin_warrior(int nbr) => PlayerPrefs.SetInt(PrefKeys.CoinWarrior, nbr);
    public int get_count_active_monster() => PlayerPrefs.GetInt(PrefKeys.CountMonster, 0);
    public void set_count_active_monster(int nbr) => PlayerPrefs.SetInt(PrefKeys.CountMonster, nbr);
    public int get_count_active_warrior() => PlayerPrefs.GetInt(PrefKeys.CountWarrior, 0);
    public void set_count_active_warrior(int nbr) => PlayerPrefs.SetInt(PrefKeys.CountWarrior, nbr);
    public int get_sound() => PlayerPrefs.GetInt(PrefKeys.GameSound, 0);
    public void set_sound(int sd) => PlayerPrefs.SetInt(PrefKeys.GameSound, sd);
    public int get_vibration() => PlayerPrefs.GetInt(PrefKeys.Vibration, 0);
    public void set_vibration(int vb) => PlayerPrefs.SetInt(PrefKeys.Vibration, vb);
    public int get_save_monster(int index) => PlayerPrefs.GetInt(PrefKeys.Cell(PrefKeys.MonsterType, index), 0);
    public void set_save_monster(int index, int type) => PlayerPrefs.SetInt(PrefKeys.Cell(PrefKeys.MonsterType, index), type);
    public int get_save_warrior(int index) => PlayerPrefs.GetInt(PrefKeys.Cell(PrefKeys.WarriorType, index), 0);
    public void set_save_warrior(int index, int type) => PlayerPrefs.SetInt(PrefKeys.Cell(PrefKeys.WarriorType, index), type);
    public string get_name_from_server() => PlayerPrefs.GetString(PrefKeys.NameServer, "");
    public void set_name_from_server(string name) => PlayerPrefs.SetString(PrefKeys.NameServer, name);
    public string get_ID_from_server() => PlayerPrefs.GetString(PrefKeys.IdServer, "");
    public void set_ID_from_server(string id) => PlayerPrefs.SetString(PrefKeys.IdServer, id);

    public void save_monster_details()
    {
        for (int i = 0; i < 15; i++) set_save_monster(i, 0);
    }

    public void save_warrior_details()
    {
        for (int i = 0; i < 15; i++) set_save_warrior(i, 0);
    }

    public void onstartfirsttime()
    {
        if (PlayerPrefs.HasKey(PrefKeys.FirstTime)) return;
        PlayerPrefs.SetInt(PrefKeys.Level, 0);
        PlayerPrefs.SetInt(PrefKeys.FirstTime, 0);
        PlayerPrefs.SetInt(PrefKeys.Coin, 0);
        PlayerPrefs.SetInt(PrefKeys.CountWarrior, 1);
        PlayerPrefs.SetInt(PrefKeys.CountMonster, 1);
        PlayerPrefs.SetInt(PrefKeys.CoinWarrior, 4);
        PlayerPrefs.SetInt(PrefKeys.CoinMonster, 4);
        PlayerPrefs.SetInt(PrefKeys.GameSound, 1);
        PlayerPrefs.SetInt(PrefKeys.Vibration, 1);
        PlayerPrefs.SetString(PrefKeys.NameServer, "none");
        PlayerPrefs.SetString(PrefKeys.IdServer, "none");
        save_monster_details();
        save_warrior_details();
        PlayerPrefs.SetInt(PrefKeys.Cell(PrefKeys.MonsterType, 2), 1);
        PlayerPrefs.SetInt(PrefKeys.Cell(PrefKeys.WarriorType, 12), 1);
    }

    public void resetall()
    {
        PlayerPrefs.DeleteKey(PrefKeys.FirstTime);
        ReloadActiveScene();
    }
}
