using MergeArena.Content;

namespace MergeArena.Game.State;

/// <summary>
/// The player's progress in the preference store: every getter reads the store, every setter
/// writes it at once. Seeds the keys on the first run and survives scene loads.
/// </summary>
public sealed class GameManager : Behaviour
{
    public static GameManager instance;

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
        if (!GameSettings.Current.Dev) return;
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

    public int getlevel() => PlayerPrefs.GetInt("level_general", 0);
    public void setLevel(int lv) => PlayerPrefs.SetInt("level_general", lv);
    public int getcoin() => PlayerPrefs.GetInt("coin", 0);
    public void setcoin(int nbr) => PlayerPrefs.SetInt("coin", nbr);
    public int get_actual_coin_monster() => PlayerPrefs.GetInt("coin_monster", 0);
    public void set_actual_coin_monster(int nbr) => PlayerPrefs.SetInt("coin_monster", nbr);
    public int get_actual_coin_warrior() => PlayerPrefs.GetInt("coin_warrior", 0);
    public void set_actual_coin_warrior(int nbr) => PlayerPrefs.SetInt("coin_warrior", nbr);
    public int get_count_active_monster() => PlayerPrefs.GetInt("count_monster", 0);
    public void set_count_active_monster(int nbr) => PlayerPrefs.SetInt("count_monster", nbr);
    public int get_count_active_warrior() => PlayerPrefs.GetInt("count_warrior", 0);
    public void set_count_active_warrior(int nbr) => PlayerPrefs.SetInt("count_warrior", nbr);
    public int get_sound() => PlayerPrefs.GetInt("sound", 0);
    public void set_sound(int sd) => PlayerPrefs.SetInt("sound", sd);
    public int get_vibration() => PlayerPrefs.GetInt("vibration", 0);
    public void set_vibration(int vb) => PlayerPrefs.SetInt("vibration", vb);
    public int get_save_monster(int index) => PlayerPrefs.GetInt("monster_type" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
    public void set_save_monster(int index, int type) => PlayerPrefs.SetInt("monster_type" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), type);
    public int get_save_warrior(int index) => PlayerPrefs.GetInt("warrior_type" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
    public void set_save_warrior(int index, int type) => PlayerPrefs.SetInt("warrior_type" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), type);
    public string get_name_from_server() => PlayerPrefs.GetString("name_server", "");
    public void set_name_from_server(string name) => PlayerPrefs.SetString("name_server", name);
    public string get_ID_from_server() => PlayerPrefs.GetString("ID_server", "");
    public void set_ID_from_server(string id) => PlayerPrefs.SetString("ID_server", id);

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
        if (PlayerPrefs.HasKey("firsttime_genaral")) return;
        PlayerPrefs.SetInt("level_general", 0);
        PlayerPrefs.SetInt("firsttime_genaral", 0);
        PlayerPrefs.SetInt("coin", 0);
        PlayerPrefs.SetInt("count_warrior", 1);
        PlayerPrefs.SetInt("count_monster", 1);
        PlayerPrefs.SetInt("coin_warrior", 4);
        PlayerPrefs.SetInt("coin_monster", 4);
        PlayerPrefs.SetInt("sound", 1);
        PlayerPrefs.SetInt("vibration", 1);
        PlayerPrefs.SetString("name_server", "none");
        PlayerPrefs.SetString("ID_server", "none");
        save_monster_details();
        save_warrior_details();
        PlayerPrefs.SetInt("monster_type2", 1);
        PlayerPrefs.SetInt("warrior_type12", 1);
    }

    public void resetall()
    {
        PlayerPrefs.DeleteKey("firsttime_genaral");
        ReloadActiveScene();
    }
}
