using MergeArena.Game.Battle;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;
using MergeArena.Game.State;

namespace MergeArena.Content;

/// <summary>
/// A developer's 15-against-15 battle for measuring what a full fight costs: the scene "Battle15"
/// (developer runs only) fills the board with units of every level, loads "Main" against fifteen
/// enemies and presses the fight control. Nobody dies, so every frame from then on is a battle
/// frame. It writes the board into the store like any game would.
/// </summary>
public sealed class DevBattle : Behaviour
{
    public const string SceneName = "Battle15";

    /// <summary>Health that no fight of a few minutes wears down.</summary>
    public const int Unbreakable = 1_000_000_000;

    private bool _armed;

    public static void Build() => new GameObject("DevBattle").AddComponent<DevBattle>();

    /// <summary>Monsters of levels 1 to 10 on the two front rows, archers behind.</summary>
    public static void FillBoard()
    {
        PlayerPrefs.SetInt(PrefKeys.FirstTime, 0);
        PlayerPrefs.SetInt(PrefKeys.Tutorial, 1);
        PlayerPrefs.SetInt(PrefKeys.CountMonster, 10);
        PlayerPrefs.SetInt(PrefKeys.CountWarrior, 9);
        for (int i = 0; i < 15; i++)
        {
            PlayerPrefs.SetInt(PrefKeys.Cell(PrefKeys.MonsterType, i), i < 10 ? 1 + i : 0);
            PlayerPrefs.SetInt(PrefKeys.Cell(PrefKeys.WarriorType, i), i >= 10 ? 1 + i % 9 : 0);
        }
    }

    /// <summary>Fifteen enemies: ten monsters in three rows in front, five archers behind.</summary>
    public static LevelTemplate EnemyLine()
    {
        var line = new LevelTemplate { units = new List<LevelUnit>() };
        for (int i = 0; i < 15; i++)
        {
            bool archer = i >= 10;
            line.units.Add(new LevelUnit
            {
                kind = archer ? "warrior" : "monster",
                level = 1 + i % (archer ? 9 : 10),
                x = -5.4f + (i % 5) * 2.7f,
                z = archer ? 11f : 4.5f + (i / 5) * 2.2f,
            });
        }
        return line;
    }

    /// <summary>Swaps the level list of a freshly built "Main" for the fifteen enemies, before the board clones its level.</summary>
    public static void UseEnemyLine(GameController gc)
    {
        var popup = gc.list_cadres[0].list_dinosaurs[0].GetComponent<Monster>().text_pref;
        gc.levels_list = new List<GameObject> { LevelFactory.Build(0, EnemyLine(), ContentData.Units, popup) };
    }

    /// <summary>Every unit of the scene keeps fighting: their health bars stay full.</summary>
    public static void MakeUnbreakable()
    {
        foreach (var m in Objects.FindObjectsOfType<Monster>(true)) m.health = m.max_health = Unbreakable;
        foreach (var w in Objects.FindObjectsOfType<Warrior>(true)) w.health = w.max_health = Unbreakable;
    }

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        GameEngine.Current.Scenes.SceneLoaded += OnLoaded;
        FillBoard();
        SceneManager.LoadScene("Main");
    }

    private void OnLoaded(Scene scene)
    {
        if (scene.name != "Main") return;
        GameEngine.Current.Scenes.SceneLoaded -= OnLoaded;
        var gc = Objects.FindObjectOfType<GameController>();
        if (gc == null) return;
        UseEnemyLine(gc);
        _armed = true;
    }

    protected override void Update()
    {
        // The first frame of "Main": the board has cloned its level and the units are up.
        if (!_armed || UiManager.instance == null) return;
        _armed = false;
        MakeUnbreakable();
        UiManager.instance.btn_fight();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        if (GameEngine.HasCurrent) GameEngine.Current.Scenes.SceneLoaded -= OnLoaded;
    }
}
