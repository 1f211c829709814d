/*
 * Creates the arena scene in code and connects its parts. Build reads the settings and content,
 * sets up camera, ground, both armies, level templates and board cells, and hands these to
 * GameController. The game screen follows, because it needs the board mat's renderer.
 * BuildAroundTheGame then works on that finished screen: it moves opening buttons into the in-game
 * group or the menu, and gives panels an Esc action through Closable. Panels that it links are
 * looked up by reference or by object name, so names used in the other builders matter here.
 */
using System.Numerics;
using MergeArena.Game.Battle;
using MergeArena.Game.Board;
using MergeArena.Game.Screen;
using MergeArena.Game.State;
using MergeArena.Engine.UI;

namespace MergeArena.Content;

/// <summary>Lays out the arena scene "Main": the board, the rosters, the level templates and the game screen.</summary>
public static class MainSceneBuilder
{
    public static void Build()
    {
        var settings = GameSettings.Current;
        var units = ContentData.Units;
        var levels = ContentData.Levels;

        new GameObject("GameManager").AddComponent<GameManager>().devShortcuts = settings.Dev;
        SoundRig.Build();
        new GameObject("Music").AddComponent<MusicStarter>();

        var cam = Arena.BuildCamera();
        cam.gameObject.AddComponent<CameraShake>();
        var groundRoot = Arena.BuildGround(out var variants);
        var rg = new GameObject("RandomGround").AddComponent<RandomGround>();
        // Writing by index does not enlarge the target, so RandomGround.ground must already have
        // at least as many slots as there are variants.
        for (int i = 0; i < variants.Length; i++) rg.ground[i] = variants[i];
        BuildWindmill();
        Arena.WorldLabel(groundRoot.transform.parent, "EnemyBanner", "ENEMY", new Vector3(0, 2.2f, 12.5f), 54, Palette.Enemy, 0.03f, 240, 80);

        // The two armies refer to each other, so both components are created before either link is
        // set.
        var players = new GameObject("Players").AddComponent<Players>();
        var enemies = new GameObject("Enemies").AddComponent<Enemies>();
        players.enemies_script = enemies;
        enemies.Players_script = players;

        var templates = LevelFactory.ForRun(levels, units);
        // One popup template serves both the pool and the board cells.
        var coinPopup = templates.CoinPopup;
        new GameObject("CoinPopups").AddComponent<CoinPopupPool>().template = coinPopup;
        var board = new GameObject("Board");
        // The mat lies under the grid, centred in depth on the row of cell 7. The extra 0.3 on
        // each dimension lets it show 0.15 past the cells on every side.
        var mat = Arena.Prim("cadre_mesh", PrimitiveShape.Cube, Palette.TileEdge.Scale(0.8f),
            new Vector3(0, 0.005f, Arena.CellCenter(7).Z), new Vector3(Arena.Columns * Arena.CellSpacing + 0.3f, 0.01f, Arena.Rows * Arena.CellSpacing + 0.3f), board.transform);
        var cells = BoardFactory.Build(board.transform, units, coinPopup, settings.Dev);

        var gc = new GameObject("GameController").AddComponent<GameController>();
        // These fields are bit masks, not layer numbers: a layer number of 8, for instance, gives
        // 1 << 8 = 256. Assigning the plain number would select other layers.
        gc.cadre_layer = 1 << Arena.CellLayer;
        gc.ground_layer = 1 << Arena.GroundLayer;
        gc.cam = cam;
        gc.game_run = true;
        gc.list_cadres = cells;
        gc.players_scripts = players;
        gc.enemies_script = enemies;
        // A new list, so adding or removing entries in the controller leaves the factory's
        // collection alone; the level objects themselves are shared.
        gc.levels_list = new List<GameObject>(templates.Levels);
        gc.scale_round = levels.scaleRound;

        var ui = GameScreenBuilder.Build(mat.GetComponent<MeshRenderer>());
        BuildAroundTheGame(ui, settings);
        SaveNoticeBuilder.Build();
    }

    /// <summary>
    /// What hangs from the game screen: Esc on its panels, the daily rewards, the menu with its
    /// links and the screens reached from it, and the cross-promotion cards.
    /// </summary>
    private static void BuildAroundTheGame(UiManager ui, GameSettings settings)
    {
        // The topmost transform above the in-game group, which serves as the parent for the
        // screens built below.
        var canvas = ui.ingame.transform.root;
        // The search includes inactive objects, since the settings panel may be hidden at this
        // point. If none is found, Esc on that panel does nothing.
        var settingUi = Objects.FindObjectOfType<SettingUi>(true);
        Closable(ui.setting_panel, () => settingUi?.btn_close());
        // Esc runs the screen's own close method instead of just hiding the panel, so whatever
        // else that method does still happens.
        Closable(ui.card_panel, ui.btn_close_card_panel);
        Closable(ui.new_character_monster_panel, ui.btn_close_new_character_monster_panel);
        Closable(ui.new_character_warrior_panel, ui.btn_close_new_character_warrior_panel);

        var (rewardsOpen, _) = RewardsBuilder.BuildDailyRewards(canvas);
        // Moved under the in-game group so it hides with it. Passing false keeps the local layout
        // values, and the position is set afterwards because it counts from the new parent.
        rewardsOpen.transform.SetParent(ui.ingame.transform, false);
        // In the top row beside the coins: the column under them would stand over the far side of the arena.
        rewardsOpen.GetComponent<RectTransform>().anchoredPosition = new Vector2(276, 52);
        // The native advert card sits under the lose panel's card, where a player pauses anyway.
        var native = PromoBuilder.BuildNativePanel(ui.lose_panel.transform);
        // The card is found by its object name, which has to match the one PromoBuilder uses; if
        // it is missing, the panel keeps its default position.
        var nativeCard = native.transform.Find("NativeAdsPanal")?.GetComponent<RectTransform>();
        if (nativeCard != null) nativeCard.anchoredPosition = new Vector2(0, -104);

        var menu = MenuBuilder.BuildMenu(canvas, settings.ServerUrl);
        // The menu's open button sits with the other in-game controls (and hides with them on the result panels).
        if (menu.MenuButton.IsAlive()) menu.MenuButton.transform.SetParent(ui.ingame.transform, false);
        var (comfortOpen, _) = ComfortBuilder.BuildPanel(canvas);
        // The panel's own button is hidden but not discarded: the "Settings" menu entry below
        // invokes its onClick, which works on an inactive button too.
        comfortOpen.gameObject.SetActive(false);
        var moreGames = PromoBuilder.BuildMoreGamesScreen(canvas);
        var (secondList, secondOpen) = PromoBuilder.BuildSecondList(canvas);
        // The promoted game's card between the title and the close control, clear of both.
        var (promoPopup, promoCard) = UiKit.Modal(canvas, "PromotedGamePopup", 500, 560, "New from us");
        var promo = PromoBuilder.BuildPromotedGame(promoCard.transform);
        promo.GetComponent<RectTransform>().anchoredPosition = new Vector2(0, -4);
        var promoClose = UiKit.Button(promoCard.transform, "Close", "CLOSE", Palette.Primary, Palette.PrimaryDark, 0.5f, 1f, 220, 64, 0, -44, 28);
        // The button plays a sound before hiding the popup; Esc, bound on the next line, hides it
        // silently.
        promoClose.onClick.AddListener(() => { SoundManager.instance?.PlaySound("button"); promoPopup.SetActive(false); });
        Closable(promoPopup, () => promoPopup.SetActive(false));
        promoPopup.SetActive(false);

        var menuPanel = menu.MenuPanel;
        // The menu entries hide the drawer first and then open their screen, so the two are not
        // shown together.
        Entry(menu.Entries, "Comfort", "Settings", Palette.Blue, Palette.BlueDark, () => { menuPanel.SetActive(false); comfortOpen.onClick.Invoke(); });
        Entry(menu.Entries, "MoreGames", "More games", Palette.Purple, Palette.Purple.Scale(0.75f), () => { menuPanel.SetActive(false); SoundManager.instance?.PlaySound("button"); moreGames.SetActive(true); });
        Entry(menu.Entries, "NewGame", "New from us", Palette.Primary, Palette.PrimaryDark, () => { menuPanel.SetActive(false); SoundManager.instance?.PlaySound("button"); promoPopup.SetActive(true); });
        // Added after the entries above, so it comes after them in the menu's child order.
        secondOpen.transform.SetParent(menu.Entries, false);
        // Its list opens from the menu, so it is drawn in front of the drawer.
        if (menu.Layer.IsAlive()) secondList.transform.parent.SetParent(menu.Layer.transform, false);
        Closable(menuPanel, menu.UIManager.HideMenu);
        var tutorial = menu.TutorialPanel;
        // The close button is searched by the name MenuBuilder gives it, inactive ones included
        // because the panel may be hidden. Renaming it there would leave the tutorial without an
        // Esc action, and no error would show. The mode picker's "ClosePicker" below works the
        // same way.
        var tutorialClose = tutorial.IsAlive() ? tutorial.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.gameObject.name == "CloseTutorial") : null;
        if (tutorialClose != null) Closable(tutorial, () => tutorialClose.onClick.Invoke());
        var lb = menu.LeaderboardPanel;
        if (lb.IsAlive()) Closable(lb.Panel, lb.Hide);
        var picker = menu.ModePicker;
        var pickerBack = picker.IsAlive() ? picker.GetComponentsInChildren<Button>(true).FirstOrDefault(b => b.gameObject.name == "ClosePicker") : null;
        if (pickerBack != null) Closable(picker, () => pickerBack.onClick.Invoke());
        // The side choice is a dialog inside the mode picker, so it gets an Esc action of its own
        // next to the picker's.
        var sub = menu.GameMode.IsAlive() ? menu.GameMode.GameModePanal : null;
        if (sub.IsAlive()) Closable(sub, menu.GameMode.ClosePannl);
        Closable(moreGames, () => moreGames.SetActive(false));
        Closable(secondList, () => secondList.SetActive(false));

        // A configuration that arrives after the loading screen has gone still brings its update notice, over this scene.
        var updates = LoadingSceneBuilder.BuildUpdateDialog(menu.Layer.IsAlive() ? menu.Layer.transform : canvas, out _);
        // BuildUpdateDialog returns the component disabled; this scene has no loading step to wait
        // for, so it is enabled at once.
        updates.enabled = true;
    }

    /// <summary>
    /// Matches the size of MenuBuilder's own entries, 400 - 70 = 330 wide and 66 high, so that both
    /// kinds line up in one list.
    /// </summary>
    private static void Entry(Transform list, string name, string caption, Color top, Color bottom, Action onClick)
    {
        var b = UiKit.Button(list, name, caption, top, bottom, 0.5f, 0f, MenuBuilder.DrawerWidth - 70, 66, 0, 0, 28);
        b.onClick.AddListener(onClick);
    }

    /// <summary>
    /// Does nothing for a missing or destroyed panel, or for one that already has an
    /// EscapeClosable. The first handler therefore wins, and a second call for the same panel does
    /// not replace it.
    /// </summary>
    private static void Closable(GameObject panel, Action close)
    {
        if (panel.IsAlive() && panel.GetComponent<EscapeClosable>() == null) panel.AddComponent<EscapeClosable>().close = close;
    }

    private static void BuildWindmill()
    {
        // A windmill on the enemy side turns all the time.
        var mill = new GameObject("Windmill");
        mill.transform.position = new Vector3(5.6f, 0, 11.5f);
        Arena.Prim("Tower", PrimitiveShape.Cylinder, Palette.Stone, new Vector3(0, 1.4f, 0), new Vector3(0.9f, 2.8f, 0.9f), mill.transform);
        Arena.Prim("Roof", PrimitiveShape.Cone, Palette.Bad, new Vector3(0, 3.1f, 0), new Vector3(1.2f, 0.9f, 1.2f), mill.transform);
        // The rotation sits on a hub that carries just the sails, so the tower and roof stay
        // still.
        var hub = new GameObject("Sails");
        hub.transform.SetParent(mill.transform, false);
        hub.transform.localPosition = new Vector3(0, 2.6f, -0.6f);
        hub.AddComponent<rotat>().sp = 60f;
        // The two long boxes share the hub's centre and swap width and height, which forms a cross
        // 3.2 across.
        Arena.Prim("SailA", PrimitiveShape.Cube, Palette.White, Vector3.Zero, new Vector3(0.25f, 3.2f, 0.05f), hub.transform);
        Arena.Prim("SailB", PrimitiveShape.Cube, Palette.White, Vector3.Zero, new Vector3(3.2f, 0.25f, 0.05f), hub.transform);
    }
}
