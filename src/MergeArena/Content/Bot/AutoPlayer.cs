/*
 * Drives the game by itself, one small decision at a time, from Update. Each frame first continues
 * a running drag, then closes adverts, then watches for the start and end of a battle; only every
 * thinkSeconds does it choose an action. That choice runs in a fixed order: dismiss panels, take a
 * result, merge, buy and, when nothing else is possible, fight. A merge spans several frames
 * through _dragStep, and the battle flags last until a new UiManager shows that the screen was
 * loaded again. Finish stops the loop for good.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using MergeArena.Engine.UI;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;
using MergeArena.Game.State;
using MergeArena.Services.Promo;

namespace MergeArena.Content.Bot;

/// <summary>
/// Plays the game as a player would, through the same controls: answers the consent dialog,
/// closes announcements and adverts, buys while it can pay, merges equal units highest first
/// (dragging with the pointer), fights and leaves each result by its exit. It never asks for a
/// rewarded video. Writes one line per battle and a summary; stops after a number of wins.
/// </summary>
public sealed class AutoPlayer : Behaviour
{
    public int levelsToWin = 1;
    public int maxLossesInRow = 10;
    public TextWriter output = Console.Out;
    /// <summary>Game seconds between two decisions, so routines and effects run as for a player.</summary>
    public float thinkSeconds = 0.2f;

    /// <summary>Before playing, open every screen reachable from the game screen once, through its controls.</summary>
    public bool tour;
    public bool touring;

    public int wins;
    public int losses;
    public int lossesInRow;
    public int battles;
    public int exitCode;
    public bool finished;

    /// <summary>
    /// Compared with Time.time, so thinking slows or stops along with game time.
    /// </summary>
    private float _nextThink;
    /// <summary>
    /// 0 means no drag; 1 to 3 are the moves still to make, and 4 is the release.
    /// </summary>
    private int _dragStep;
    private Vector2 _dragFrom, _dragTo;
    private bool _inBattle;
    private double _battleStart;
    private int _battleLevel;
    private int _battleUnits;
    /// <summary>
    /// Keeps a result from being counted again while its panel stays open over several decisions.
    /// </summary>
    private bool _resultTaken;
    private bool _fightSeen;
    private bool _toured;
    private bool _battleOver;
    private double _battleEnd;
    /// <summary>
    /// The UiManager the battle flags belong to; a different instance means they are out of date.
    /// </summary>
    private UiManager _screenSeen;

    /// <summary>
    /// Asks for at least one win, so 0 or a negative count becomes 1, and a null writer falls back
    /// to the console. The object outlives scene loads because the win and loss counts must carry
    /// over from battle to battle.
    /// </summary>
    public static AutoPlayer Install(int levels, TextWriter writer)
    {
        var g = new GameObject("AutoPlayer");
        var bot = g.AddComponent<AutoPlayer>();
        bot.levelsToWin = Math.Max(1, levels);
        bot.output = writer ?? Console.Out;
        DontDestroyOnLoad(g);
        return bot;
    }

    protected override void Update()
    {
        if (finished) return;
        var input = GameEngine.Current.Input;
        // The pointer button is down during a drag, so nothing else may act until ContinueDrag has
        // released it.
        if (_dragStep > 0) { ContinueDrag(input); return; }
        // Placed before the touring check, so adverts that appear during the tour are closed too.
        if (CloseAdverts()) return;
        var ui = UiManager.instance;
        if (!ui.IsAlive() || SceneManager.GetActiveScene()?.name != "Main") return;
        // _toured is set before the routine starts, so the tour runs once even though Update comes
        // back here each frame.
        if (tour && !touring && !_toured) { _toured = true; touring = true; StartRoutine(Tour(ui)); }
        if (touring) return;
        // This is the only place that clears _inBattle. Without it the bot would treat the freshly
        // loaded board as still fighting and never act on it.
        if (_screenSeen != ui) { _screenSeen = ui; _inBattle = false; _resultTaken = false; _fightSeen = false; _battleOver = false; _nextThink = Time.time + thinkSeconds; }
        // Looked up once a scene, not searched for every frame.
        if (!_board.IsAlive()) _board = Objects.FindObjectOfType<GameController>();
        var gc = _board;
        if (gc == null) return;
        // Watched every frame: the battle starts when the fight routine locks the board and ends when a side is empty.
        if (gc.fight_started && !_fightSeen) { _fightSeen = true; _battleStart = Time.timeAsDouble; if (!_inBattle) BeginBattle(gc); }
        // The end time is noted here, before the result panel is handled, so the wait for that
        // panel does not count as battle time.
        if (_fightSeen && !_battleOver && !gc.game_run) { _battleOver = true; _battleEnd = Time.timeAsDouble; }
        // Only decisions are held back; the battle watch above must see each frame to time the
        // fight well.
        if (Time.time < _nextThink) return;
        _nextThink = Time.time + thinkSeconds;

        if (ui.new_character_monster_panel.IsAlive() && ui.new_character_monster_panel.activeSelf) { ui.btn_close_new_character_monster_panel(); return; }
        if (ui.new_character_warrior_panel.IsAlive() && ui.new_character_warrior_panel.activeSelf) { ui.btn_close_new_character_warrior_panel(); return; }

        // Must come before the two checks below: after a fight _inBattle is still set and game_run
        // is false, so either would return and leave the result panel open.
        if (ui.winpanel.activeSelf || ui.lose_panel.activeSelf) { TakeResult(ui); return; }
        if (gc.fight_started || _inBattle) return;
        if (!gc.game_run) return;
        if (ClosePanel()) return;
        // Merging comes before buying because it frees a cell, and TryBuy needs an empty one. Each
        // action ends the turn, so the next decision sees the changed board.
        if (TryMerge(gc, input)) return;
        if (TryBuy(ui, gc)) return;
        // BeginBattle sets _inBattle at once, so the button is not pressed again before
        // fight_started turns true.
        ui.btn_fight();
        BeginBattle(gc);
    }

    private GameController _board;

    /// <summary>
    /// Searches inactive buttons too but returns only one that is active in the hierarchy, or null,
    /// so callers can skip a control that is not on screen.
    /// </summary>
    private static Button Control(string name)
    {
        foreach (var b in Objects.FindObjectsOfType<Button>(true))
            if (b.gameObject.name == name && b.gameObject.activeInHierarchy) return b;
        return null;
    }

    /// <summary>
    /// Holds the key down across one frame so that per-frame input code can see it, then releases
    /// it and gives the screen 0.3 s to react.
    /// </summary>
    private static IEnumerator Escape()
    {
        var input = GameEngine.Current.Input;
        input.FeedKey(Key.Escape, true);
        yield return null;
        input.FeedKey(Key.Escape, false);
        yield return new WaitForSecondsRealtime(0.3f);
    }

    /// <summary>Opens each screen in turn, lets it load what it shows, and closes it again.</summary>
    private System.Collections.IEnumerator Tour(UiManager ui)
    {
        // Real-time waits go on even if an opened screen stops game time.
        var wait = new WaitForSecondsRealtime(0.6f);
        yield return wait;
        var menu = Objects.FindObjectOfType<MergeArena.Shell.UIManager>();
        string[] entries = { "LeaderboardButton", "GameModesButton", "Comfort", "MoreGames", "OpenMoreGames", "NewGame" };
        foreach (var entry in entries)
        {
            if (menu.IsAlive()) menu.ShowMenu();
            yield return wait;
            // Looked up only after the menu is shown, since Control ignores hidden buttons; an
            // entry that is not there is passed over without a log line.
            var b = Control(entry);
            if (b != null)
            {
                output.WriteLine("tour: " + entry);
                b.Press();
                yield return new WaitForSecondsRealtime(2.5f);
                var back = Control("ClosePicker");
                if (back != null) back.Press();
                yield return Escape();
            }
            if (menu.IsAlive() && menu.panelMenu.IsAlive() && menu.panelMenu.activeSelf) menu.HideMenu();
            yield return wait;
        }
        var rewards = Control("OpenDailyRewards");
        if (rewards != null) { output.WriteLine("tour: OpenDailyRewards"); rewards.Press(); yield return wait; yield return Escape(); }
        output.WriteLine("tour: card panel"); ui.btn_open_card_panel(); yield return wait; ui.btn_close_card_panel();
        output.WriteLine("tour: game settings"); ui.btn_open_setting(); yield return wait;
        Objects.FindObjectOfType<SettingUi>(true)?.btn_close();
        output.Flush();
        // Update makes no decisions until this is cleared, so it has to stay the last step.
        touring = false;
    }

    /// <summary>
    /// Returns true when an advert was showing, which ends Update for that frame; the advert
    /// service's overlay is handled before the house advert.
    /// </summary>
    private static bool CloseAdverts()
    {
        if (GameEngine.Current.Get<IAdvertService>() is OverlayAdvertService ads && ads.IsShowing)
        {
            // An interstitial may be closed at once; the bot never watches rewarded videos.
            ads.Close();
            return true;
        }
        var house = AdsManager.instance;
        if (house.IsAlive() && house.FullSceinAds.IsAlive() && house.FullSceinAds.activeInHierarchy)
        {
            house.Close?.Press();
            return true;
        }
        return false;
    }

    /// <summary>
    /// A panel over the board owns the pointer, so the bot closes it before it drags: through Esc
    /// where the panel takes it, otherwise through the dialog's own way out.
    /// </summary>
    private static bool ClosePanel()
    {
        var system = UiSystem.Current;
        var top = system?.TopmostModal();
        if (top == null) return false;
        if (system.CloseTopmost() != null) return true;
        foreach (var b in top.GetComponentsInChildren<Button>())
            if (b.gameObject.name is "Continue" or "nOTnOW" or "NotNow") { b.Press(); return true; }
        return false;
    }

    /// <summary>
    /// Called when the bot presses fight, or from Update if a fight began without it. The level and
    /// unit count are stored now because the result line is written after the battle; getlevel
    /// counts from 0, so 4 is reported as level 5.
    /// </summary>
    private void BeginBattle(GameController gc)
    {
        _inBattle = true;
        _resultTaken = false;
        _battleLevel = GameManager.instance.getlevel() + 1;
        _battleUnits = gc.players_scripts.list_active_monsters.Count + gc.players_scripts.list_active_warriors.Count;
    }

    /// <summary>
    /// Runs at each decision while a result panel is open: the first call counts and logs the
    /// battle, and later ones only try the exit again until it works.
    /// </summary>
    private void TakeResult(UiManager ui)
    {
        if (!_resultTaken)
        {
            _resultTaken = true;
            bool won = ui.winpanel.activeSelf;
            battles++;
            // A battle seen from 40.0 to 52.5 is logged as 12.5 s; if no end was seen, the current
            // time stands in.
            double seconds = (_battleOver ? _battleEnd : Time.timeAsDouble) - _battleStart;
            if (won) { wins++; lossesInRow = 0; } else { losses++; lossesInRow++; }
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "level {0}: {1}, earned {2}, coins {3}, units {4}, {5:0.0} s",
                _battleLevel, won ? "win" : "lose", ui.total_coin_in_level, GameManager.instance.getcoin(), _battleUnits, Math.Max(0, seconds)));
            output.Flush();
            // With the default limit of 10, the tenth loss in a row ends the run with code 1,
            // while any win sets the streak back to 0. Reaching the wanted wins gives code 0.
            if (wins >= levelsToWin || lossesInRow >= maxLossesInRow)
            {
                Finish(wins >= levelsToWin ? 0 : 1);
                return;
            }
        }
        if (ui.winpanel.activeSelf)
        {
            var spin = ui.winpanel.GetComponentInChildren<SpinPrize>(true);
            // The exit button may not be active yet when the panel opens; until it is, this does
            // nothing and the next decision tries again.
            if (spin != null && spin.no_thanks_btn.IsAlive() && spin.no_thanks_btn.activeSelf && !spin.exit_taken) spin.button_NoThanks();
        }
        else if (!ui.leaving) ui.btn_retry();
    }

    /// <summary>
    /// Sets finished first, so Update does nothing more even if frames still run after Quit. The
    /// code stays in exitCode and is not passed to Quit.
    /// </summary>
    private void Finish(int code)
    {
        finished = true;
        exitCode = code;
        output.WriteLine(string.Format(CultureInfo.InvariantCulture, "summary: {0} wins, {1} losses in {2} battles, level {3}, coins {4}{5}",
            wins, losses, battles, GameManager.instance.getlevel() + 1, GameManager.instance.getcoin(),
            code == 0 ? "" : $", stopped after {lossesInRow} losses in a row"));
        output.Flush();
        Application.Quit();
    }

    /// <summary>
    /// Returns false with no empty cell or too few coins for either kind, which lets Update start
    /// the fight. With prices of 40 for a monster and 30 for a warrior, 50 coins buy a warrior.
    /// </summary>
    private bool TryBuy(UiManager ui, GameController gc)
    {
        if (gc.list_empty_cadres.Count == 0) return false;
        var gm = GameManager.instance;
        int coins = gm.getcoin(), pm = gm.get_actual_coin_monster(), pw = gm.get_actual_coin_warrior();
        bool canM = coins >= pm, canW = coins >= pw;
        if (!canM && !canW) return false;
        // Keep the two kinds balanced: the cheaper one first, monsters on a tie.
        if (canM && (!canW || pm <= pw)) ui.btn_add_monster(); else ui.btn_add_warrior();
        return true;
    }

    private bool TryMerge(GameController gc, InputState input)
    {
        // Finds the highest pair of equal kind and level, then only starts the drag; ContinueDrag
        // finishes it over the next frames.
        Cadre from = null, to = null;
        int best = 0;
        var cells = gc.list_cadres;
        for (int i = 0; i < cells.Count; i++)
        {
            var a = cells[i];
            // The enum values serve as levels, with 0 for an empty cell. The limits below, 10 and
            // 9, match ContentData's MonsterLevels and WarriorLevels and must change with them.
            int la = a.has_din ? (int)a.monster_type : a.has_warrior ? (int)a.warrior_type : 0;
            if (la == 0) continue;
            // top levels cannot merge into anything
            if ((a.has_din && la >= 10) || (a.has_warrior && la >= 9)) continue;
            // Starting at i + 1 compares each pair once and never a cell with itself.
            for (int j = i + 1; j < cells.Count; j++)
            {
                var b = cells[j];
                bool same = a.has_din ? b.has_din && b.monster_type == a.monster_type : b.has_warrior && b.warrior_type == a.warrior_type;
                // The strict comparison keeps the first pair found at a level. With level 2
                // monsters in cells 0 and 4 and level 3 warriors in 7 and 9, the warriors win and
                // cell 9 is dragged onto cell 7.
                if (same && la > best) { best = la; from = b; to = a; }
            }
        }
        if (from == null) return false;
        var cam = gc.cam.IsAlive() ? gc.cam : Camera.main;
        var p0 = cam.WorldToScreenPoint(from.transform.position);
        var p1 = cam.WorldToScreenPoint(to.transform.position);
        _dragFrom = new Vector2(p0.X, p0.Y);
        _dragTo = new Vector2(p1.X, p1.Y);
        // The pointer moves before the button goes down, so the press lands on the unit's cell and
        // not where the last drag ended.
        input.FeedPointerPosition(_dragFrom);
        input.FeedPointerButton(true);
        _dragStep = 1;
        return true;
    }

    /// <summary>
    /// Called once a frame. From x 300 to x 600 the three moves go to 400, 500 and 600; the fourth
    /// call releases at the target.
    /// </summary>
    private void ContinueDrag(InputState input)
    {
        switch (_dragStep)
        {
            case 1:
            case 2:
            case 3:
                input.FeedPointerPosition(Vector2.Lerp(_dragFrom, _dragTo, _dragStep / 3f));
                _dragStep++;
                break;
            default:
                input.FeedPointerPosition(_dragTo);
                input.FeedPointerButton(false);
                _dragStep = 0;
                // Leaves a full pause after the drop, so the merge can take effect before the
                // board is read again.
                _nextThink = Time.time + thinkSeconds;
                break;
        }
    }
}
