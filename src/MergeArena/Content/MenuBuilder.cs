/*
 * Builds the menu and its dialogs, and returns references to them in a MenuParts object. That
 * object is also how the private methods share results, so the order in BuildMenu counts: the
 * UIManager, the mode picker and the leaderboard must be in place before the drawer, whose
 * handlers use them. The dialogs live on one layer that stays inactive until the wiring is done.
 * The menu button sits outside that layer, and the game-over banner has a root of its own.
 * MainSceneBuilder then adds further entries and Esc actions to the returned parts.
 */
using System.Numerics;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;
using MergeArena.Services.Config;
using MergeArena.Shell;

namespace MergeArena.Content;

/// <summary>
/// Builds the menu around the game screen: the menu button and slide-in menu with its links,
/// the first-run tutorial, the rating panel, the mode picker, the leaderboard and the
/// game-over banner.
/// </summary>
public static class MenuBuilder
{
    /// <summary>
    /// MainSceneBuilder reads this too when it sizes its extra entries, so both sets follow a
    /// change of width.
    /// </summary>
    public const float DrawerWidth = 400f;
    /// <summary>
    /// Fixes the length of the leaderboard's four row arrays. Ten rows end at 794 on a card 840
    /// high; an eleventh would end at 836, so a larger count needs a taller card.
    /// </summary>
    public const int LeaderboardRows = 10;

    /// <summary>
    /// Hangs the menu on <paramref name="canvas"/> (a screen canvas). <paramref name="serverUrl"/>
    /// is the web space's base address; the leaderboard posts to its "/highscore.php".
    /// </summary>
    public static MenuParts BuildMenu(Transform canvas, string serverUrl)
    {
        var m = new MenuParts();

        // Built switched off and switched on at the end, so every authored field is in place
        // before the components wake, also when built into a scene that is already running.
        var layerRt = UiKit.Fill(canvas, "MenuLayer");
        var layer = layerRt.gameObject;
        layer.SetActive(false);
        layer.AddComponent<StayOnTop>();
        m.Layer = layer;

        // Placed on the canvas, not on the inactive layer, so the caller can move it elsewhere.
        // Its click handler is added once the UIManager exists.
        m.MenuButton = BuildMenuButton(canvas);

        var ui = layer.AddComponent<UIManager>();
        ui.SceneGDBR = "Loading";
        m.UIManager = ui;
        m.MenuButton.onClick.AddListener(ui.ShowMenu);

        // The picker and the leaderboard come before BuildMenuPanel, which copies both references
        // into its click handlers. Built later, they would be captured there as null, and pressing
        // their entries would fail.
        m.ModePicker = BuildModePicker(layer.transform, m);
        var board = new GameObject("Leaderboard");
        board.transform.SetParent(layer.transform, false);
        m.Leaderboard = board.AddComponent<leaderboard>();
        // A null base counts as empty, and trailing slashes are removed first, so "host" and
        // "host/" both give "host/highscore.php".
        m.Leaderboard.highscoreURL = (serverUrl ?? "").TrimEnd('/') + "/highscore.php";
        m.LeaderboardPanel = BuildLeaderboardPanel(layer.transform, m.Leaderboard);

        BuildMenuPanel(layer.transform, m);
        m.TutorialPanel = BuildTutorial(layer.transform, m);
        m.RatingPanel = BuildRating(layer.transform, m);
        // UIManager was added before these panels existed, so its fields are filled now, while the
        // layer is still inactive.
        ui.panelMenu = m.MenuPanel;
        ui.TutorialPanel = m.TutorialPanel;

        m.GameOverOnReturn = layer.AddComponent<GameOverOnReturn>();
        BuildGameOver(m);

        // Wakes the components on the layer. Panels that were switched off individually stay
        // hidden, because activating a parent does not change a child's own state.
        layer.SetActive(true);
        return m;
    }

    private static Button BuildMenuButton(Transform canvas)
    {
        // Measured from the top left corner: a 76 wide disc centred at 58 starts 20 from the left
        // edge.
        var rt = UiKit.At(canvas, "MenuButton", 0f, 0f, 76, 76, 58, 150);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = SpriteFactory.Disc(Palette.Blue, Palette.BlueDark);
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // Three bars: the font has no "≡" glyph, and drawn bars stay crisp at any size.
        for (int i = 0; i < 3; i++)
        {
            // The factor (i - 1) gives offsets of -11, 0 and 11, which centres the three bars on
            // the disc. Being 6 high, they leave gaps of 5. They ignore presses, so the disc's
            // image takes them.
            var bar = UiKit.At(rt.transform, "Bar" + i, 0.5f, 0.5f, 36, 6, 0, (i - 1) * 11);
            UiKit.Box(bar, Palette.White, 3).raycastTarget = false;
        }
        return b;
    }

    /// <summary>
    /// Fills the drawer and hides it again. It reads UIManager, ModePicker and LeaderboardPanel
    /// from m, so those must be set before the call.
    /// </summary>
    private static void BuildMenuPanel(Transform layer, MenuParts m)
    {
        var root = UiKit.Fill(layer, "panelMenu");
        var dim = root.gameObject.AddComponent<Image>();
        dim.color = Palette.Dim;
        // A press beside the drawer closes it.
        root.gameObject.AddComponent<Button>().onClick.AddListener(m.UIManager.HideMenu);
        m.MenuPanel = root.gameObject;

        // The reference screen's height, hung at the left edge: at a large UI scale it shrinks instead of running off.
        var drawer = UiKit.Rect(root.transform, "Drawer", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(DrawerWidth, 960), new Vector2(DrawerWidth / 2f, 0));
        // The drawer's centre lies half its width, 200, from the screen's left edge, so it begins
        // exactly at that edge. A margin would contradict that, hence zero.
        drawer.fitMargin = 0;
        var face = UiKit.Box(drawer, Palette.Panel, 0, shadow: true, border: 4);
        face.borderColor = Palette.PanelEdge;
        drawer.gameObject.AddComponent<Button>(); // takes the presses on the drawer itself
        var slide = drawer.gameObject.AddComponent<SlideIn>();
        // With 20 more than the drawer's width, the slide covers the whole drawer and leaves some
        // room for its shadow.
        slide.distance = DrawerWidth + 20;

        // The band is 280 wide and shifted 40 to the left, so it covers 20 to 300 of the drawer's
        // 400. The close button beside it covers 328 to 388.
        var band = UiKit.At(drawer.transform, "TitleBand", 0.5f, 0f, DrawerWidth - 120, 76, -40, 62);
        UiKit.Box(band, Palette.Primary, 24);
        UiKit.FillLabel(band.transform, "Title", "MENU", 40, Palette.White, outline: true);
        m.CloseMenu = UiKit.Button(drawer.transform, "Close", "X", Palette.Bad, Palette.Bad.Scale(0.7f), 1f, 0f, 60, 60, -42, 62, 30);
        m.CloseMenu.onClick.AddListener(m.UIManager.HideMenu);

        // At 92 on either side of the centre, two tiles 170 wide leave a gap of 14. Their starting
        // state is not set here; Setting receives both toggles.
        var music = CheckTile(drawer.transform, "Music", "Music", -92, 158);
        var sound = CheckTile(drawer.transform, "Sound", "Sound", 92, 158);
        var setting = drawer.gameObject.AddComponent<Setting>();
        setting.Music = music;
        setting.Sound = sound;
        m.Setting = setting;

        // Stretches with the drawer: the height is the drawer's less 250, and the centre moves
        // down by 125, so the space is taken entirely from the top, where the title and tiles are.
        // A 960 high drawer leaves 710, from 250 down to the bottom edge.
        var entries = UiKit.Rect(drawer.transform, "Entries", new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(DrawerWidth - 60, -250), new Vector2(0, 125));
        // The stack spaces the entries, so their buttons are created with zero offsets. The five
        // below need 5 x 66 + 4 x 12 = 378 of the height, and the rest is free for entries the
        // caller adds through m.Entries.
        entries.gameObject.AddComponent<VerticalStack>().spacing = 12;
        m.Entries = entries.transform;

        m.AdsSettings = Entry(entries.transform, "AdsSettings", "Advert settings", Palette.Blue, Palette.BlueDark);
        m.PrivacyPolicy = Entry(entries.transform, "PrivacyPolicy", "Privacy policy", Palette.Blue, Palette.BlueDark);
        m.SendFeedback = Entry(entries.transform, "SendFeedback", "Send feedback", Palette.Blue, Palette.BlueDark);
        m.LeaderboardButton = Entry(entries.transform, "LeaderboardButton", "Leaderboard", Palette.Gold, Palette.GoldDark);
        m.GameModesButton = Entry(entries.transform, "GameModesButton", "Game modes", Palette.Good, Palette.GoodDark);
        // These three entries get no listener here; UIManager takes them over. The leaderboard and
        // game mode entries are wired directly below.
        m.UIManager.AdsSettings = m.AdsSettings;
        m.UIManager.PrivacyPolicy = m.PrivacyPolicy;
        m.UIManager.SendFeedback = m.SendFeedback;

        // Local copies for the handlers, which therefore keep these objects even if the fields of
        // m are assigned again.
        var picker = m.ModePicker;
        var lb = m.LeaderboardPanel;
        var menu = root.gameObject;
        // The drawer is hidden before the panel opens. The leaderboard is opened through its own
        // Show method, whereas the mode picker is merely activated.
        m.LeaderboardButton.onClick.AddListener(() => { menu.SetActive(false); lb.Show(); });
        m.GameModesButton.onClick.AddListener(() =>
        {
            SoundManager.instance?.PlaySound("button");
            menu.SetActive(false);
            picker.SetActive(true);
        });
        root.gameObject.SetActive(false);
    }

    /// <summary>
    /// The vertical position passed is zero, because the surrounding stack arranges the entries.
    /// </summary>
    private static Button Entry(Transform list, string name, string caption, Color top, Color bottom)
    {
        var b = UiKit.Button(list, name, caption, top, bottom, 0.5f, 0f, DrawerWidth - 70, 66, 0, 0, 28);
        return b;
    }

    /// <summary>A tile with a caption and a check box whose tick is the toggle's on-graphic.</summary>
    private static Toggle CheckTile(Transform parent, string name, string caption, float dx, float y)
    {
        var tile = UiKit.At(parent, name, 0.5f, 0f, 170, 74, dx, y);
        var face = UiKit.Box(tile, Palette.White, 20, border: 3);
        face.borderColor = Palette.PanelEdge;
        // Counted from the tile's left edge, the caption covers 12 to 112 and the box 114 to 158
        // of the 170. A longer caption or larger font has no spare width.
        UiKit.Label(tile.transform, "Caption", caption, 28, Palette.Ink, 0f, 0.5f, 100, 50, 62, 0, TextAnchor.MiddleLeft);
        var box = UiKit.At(tile.transform, "Box", 1f, 0.5f, 44, 44, -34, 0);
        var boxFace = UiKit.Box(box, Palette.Good.WithAlpha(0.18f), 12, border: 3);
        boxFace.borderColor = Palette.GoodDark;
        // The box lets presses through to the tile's face. The toggle sits on the tile, so the
        // full 170 by 74 area switches it, not just the box.
        boxFace.raycastTarget = false;
        var tick = UiKit.FillLabel(box.transform, "Tick", "✓", 34, Palette.GoodDark);
        var toggle = tile.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = face;
        toggle.graphic = tick;
        return toggle;
    }

    /// <summary>
    /// Does not switch the panel off, unlike the rating, picker and leaderboard methods; UIManager
    /// gets both the panel and its close button.
    /// </summary>
    private static GameObject BuildTutorial(Transform layer, MenuParts m)
    {
        var (panel, card) = UiKit.Modal(layer, "TutorialPanel", 480, 660, "How to play");
        string[] steps =
        {
            "Tap MONSTER or ARCHER for a unit: FREE for a short video until you have coins.",
            "Drag a unit onto an equal one to merge them into a stronger unit.",
            "Press FIGHT and watch your team battle!",
        };
        for (int i = 0; i < steps.Length; i++)
        {
            // Steps are centred at 170, 300 and 430. The last text, 110 high, ends at 485, and the
            // button begins at 554 on the 660 high card, so a fourth step would need a taller
            // card.
            float y = 170 + i * 130;
            var disc = UiKit.At(card.transform, "Step" + (i + 1), 0f, 0f, 72, 72, 70, y);
            disc.gameObject.AddComponent<Image>().sprite = SpriteFactory.Disc(Palette.Gold, Palette.GoldDark);
            UiKit.FillLabel(disc.transform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 38, Palette.White, outline: true);
            UiKit.Label(card.transform, "StepText" + (i + 1), steps[i], 29, Palette.Ink, 0f, 0f, 340, 110, 290, y, TextAnchor.MiddleLeft, bold: false);
        }
        // The object name matters: MainSceneBuilder looks for "CloseTutorial" to connect Esc. The
        // click itself is left to UIManager.
        var close = UiKit.Button(card.transform, "CloseTutorial", "Got it!", Palette.Good, Palette.GoodDark, 0.5f, 1f, 300, 80, 0, -66, 32);
        m.UIManager.CloseTutorial = close;
        return panel;
    }

    private static GameObject BuildRating(Transform layer, MenuParts m)
    {
        // The component gets an object of its own beside the panel, so hiding the panel does not
        // deactivate it.
        var go = new GameObject("ReviewManagers");
        go.transform.SetParent(layer, false);
        var review = go.AddComponent<ReviewManagers>();
        var (panel, card) = UiKit.Modal(layer, "Review", 460, 520, "Enjoying it?");
        UiKit.Label(card.transform, "Stars", "★★★★★", 64, Palette.Gold, 0.5f, 0f, 400, 80, 0, 150, outline: true);
        UiKit.Label(card.transform, "Body", "Rate Merge Arena in the store. It helps us a lot!", 29, Palette.Ink, 0.5f, 0f, 390, 110, 0, 250, bold: false);
        // The three buttons are only handed over as fields, without listeners. Counted up from the
        // card's bottom, this one covers 107 to 185 and "Not now" 27 to 89.
        review.Rate = UiKit.Button(card.transform, "Rate", "Rate now", Palette.Good, Palette.GoodDark, 0.5f, 1f, 320, 78, 0, -146, 32);
        review.nOTnOW = UiKit.Button(card.transform, "nOTnOW", "Not now", Palette.Blue, Palette.BlueDark, 0.5f, 1f, 240, 62, 0, -58, 27);
        review.Exit = UiKit.HungOn(card, UiKit.Button(card.transform, "Exit", "X", Palette.Bad, Palette.Bad.Scale(0.7f), 1f, 0f, 60, 60, -4, 4, 30));
        review.Review = panel;
        panel.SetActive(false);
        m.ReviewManagers = review;
        return panel;
    }

    /// <summary>
    /// Builds one dialog served by two controllers: GameMode has the three places and the side
    /// choice, GameModew the quick play button. Both hang from the layer and not from the picker,
    /// so they stay active while the picker is hidden.
    /// </summary>
    private static GameObject BuildModePicker(Transform layer, MenuParts m)
    {
        var (picker, card) = UiKit.Modal(layer, "GameModes", 470, 700, "Game modes");
        var controller = new GameObject("GameMode");
        controller.transform.SetParent(layer, false);
        var mode = controller.AddComponent<GameMode>();
        // Buttons 96 high at steps of 110 leave gaps of 14.
        mode.RedlightGrinLigh = ModeButton(card.transform, "RedlightGrinLigh", "Meadow", "Fight on the green", Palette.Good, Palette.GoodDark, 160);
        mode.GlassSteping = ModeButton(card.transform, "GlassSteping", "Desert", "Hot sand, hard hits", Palette.Primary, Palette.PrimaryDark, 270);
        mode.CookesGame = ModeButton(card.transform, "CookesGame", "Snowfield", "Cold, calm and fast", Palette.Blue, Palette.BlueDark, 380);

        var quick = new GameObject("GameModew");
        quick.transform.SetParent(layer, false);
        var one = quick.AddComponent<GameModew>();
        one.RedlightGrinLigh = UiKit.Button(card.transform, "QuickPlay", "Quick play", Palette.Purple, Palette.Purple.Scale(0.75f), 0.5f, 1f, 360, 84, 0, -150, 34);
        var back = UiKit.Button(card.transform, "ClosePicker", "Back", Palette.Bad, Palette.Bad.Scale(0.7f), 0.5f, 1f, 220, 62, 0, -60, 27);
        var pickerGo = picker;
        back.onClick.AddListener(() =>
        {
            SoundManager.instance?.PlaySound("button");
            pickerGo.SetActive(false);
        });

        // Hung inside the picker, so closing the picker hides this dialog too. It is not switched
        // off separately here; GameMode receives it as GameModePanal.
        var (sub, subCard) = UiKit.Modal(picker.transform, "GameModePanal", 430, 420, "Play as");
        UiKit.Label(subCard.transform, "Hint", "Pick your side for this round.", 28, Palette.Ink, 0.5f, 0f, 380, 60, 0, 130, bold: false);
        mode.Player = UiKit.Button(subCard.transform, "Player", "Player", Palette.Good, Palette.GoodDark, 0.5f, 0f, 300, 78, 0, 220, 32);
        mode.Sniper = UiKit.Button(subCard.transform, "Sniper", "Sniper", Palette.Primary, Palette.PrimaryDark, 0.5f, 0f, 300, 78, 0, 318, 32);
        mode.Close = UiKit.HungOn(subCard, UiKit.Button(subCard.transform, "Close", "X", Palette.Bad, Palette.Bad.Scale(0.7f), 1f, 0f, 60, 60, -4, 4, 30));
        mode.GameModePanal = sub;

        m.GameMode = mode;
        m.GameModew = one;
        picker.SetActive(false);
        return picker;
    }

    private static Button ModeButton(Transform card, string name, string title, string line, Color top, Color bottom, float y)
    {
        var b = UiKit.Button(card, name, "", top, bottom, 0.5f, 0f, 400, 96, 0, y, 30);
        UiKit.Label(b.transform, "Title", title, 34, Palette.White, 0.5f, 0.5f, 360, 44, 0, -16, outline: true);
        UiKit.Label(b.transform, "Line", line, 22, Palette.White, 0.5f, 0.5f, 360, 30, 0, 20, bold: false, outline: true);
        return b;
    }

    /// <summary>
    /// Returns the controller, not the panel, so callers can use Show and Hide. The panel itself is
    /// reachable through the controller's Panel field.
    /// </summary>
    private static LeaderboardPanel BuildLeaderboardPanel(Transform layer, leaderboard board)
    {
        var (panel, card) = UiKit.Modal(layer, "LeaderboardPanel", 490, 840, "Leaderboard");
        // The controller sits on the panel it controls, which is inactive when this method
        // returns, so opening it has to start from outside, as the menu entry does.
        var ctl = panel.AddComponent<LeaderboardPanel>();
        ctl.Board = board;
        ctl.Panel = panel;
        ctl.Close = UiKit.HungOn(card, UiKit.Button(card.transform, "Close", "X", Palette.Bad, Palette.Bad.Scale(0.7f), 1f, 0f, 60, 60, -4, 4, 30));
        ctl.Best = UiKit.Label(card.transform, "Best", "Levels cleared: 0", 27, Palette.Ink, 0.5f, 0f, 420, 40, 0, 112);

        var fieldRt = UiKit.At(card.transform, "NameField", 0.5f, 0f, 420, 64, 0, 170);
        var fieldFace = UiKit.Box(fieldRt, Palette.White, 16, border: 3);
        fieldFace.borderColor = Palette.PanelEdge;
        var field = fieldRt.gameObject.AddComponent<InputField>();
        field.targetGraphic = fieldFace;
        field.characterLimit = 32;
        var textRt = UiKit.Fill(fieldRt.transform, "Text", 0);
        // On a stretched rectangle a negative size is an inset: 18 at each side and 4 above and
        // below, leaving 384 by 56 of the field. The placeholder uses the same values, so typed
        // text appears exactly where the hint was.
        textRt.sizeDelta = new Vector2(-36, -8);
        var text = textRt.gameObject.AddComponent<Text>();
        text.fontSize = 30; text.color = Palette.Ink; text.alignment = TextAnchor.MiddleLeft;
        // Rich text is off so that markup typed into the name appears as plain characters, and
        // wrapping is off to keep the name on one line.
        text.richText = false; text.wrap = false; text.bold = true;
        var holderRt = UiKit.Fill(fieldRt.transform, "Placeholder", 0);
        holderRt.sizeDelta = new Vector2(-36, -8);
        var holder = holderRt.gameObject.AddComponent<Text>();
        holder.text = "Tap to type your name"; holder.fontSize = 28; holder.color = Palette.Ink.WithAlpha(0.45f);
        holder.alignment = TextAnchor.MiddleLeft; holder.bold = false;
        field.textComponent = text;
        field.placeholder = holder;
        ctl.NameField = field;

        // Two buttons 200 wide at 106 either side of the centre leave 12 between them.
        ctl.PostBest = UiKit.Button(card.transform, "PostBest", "Post best", Palette.Good, Palette.GoodDark, 0.5f, 0f, 200, 68, -106, 252, 28);
        ctl.Refresh = UiKit.Button(card.transform, "Refresh", "Refresh", Palette.Blue, Palette.BlueDark, 0.5f, 0f, 200, 68, 106, 252, 28);
        ctl.Status = UiKit.Label(card.transform, "Status", "", 24, Palette.Ink.WithAlpha(0.75f), 0.5f, 0f, 420, 34, 0, 310, bold: false);

        // Uses the rows' width of 430 and the same column anchors, so headings stand over their
        // values. The name columns differ in width but both start at 70: 190 - 120 here and 200 -
        // 130 in the rows.
        var header = UiKit.At(card.transform, "Header", 0.5f, 0f, 430, 36, 0, 352);
        UiKit.Box(header, Palette.PanelEdge, 12);
        UiKit.Label(header.transform, "Rank", "#", 22, Palette.White, 0f, 0.5f, 50, 30, 36, 0);
        UiKit.Label(header.transform, "Name", "PLAYER", 22, Palette.White, 0f, 0.5f, 240, 30, 190, 0, TextAnchor.MiddleLeft);
        UiKit.Label(header.transform, "Score", "LEVELS", 22, Palette.White, 1f, 0.5f, 100, 30, -62, 0, TextAnchor.MiddleRight);

        // Four parallel arrays: index i refers to the same row in each, so they must keep equal
        // lengths.
        ctl.Rows = new GameObject[LeaderboardRows];
        ctl.Ranks = new Text[LeaderboardRows];
        ctl.Names = new Text[LeaderboardRows];
        ctl.Scores = new Text[LeaderboardRows];
        for (int i = 0; i < LeaderboardRows; i++)
        {
            // Rows 40 high at steps of 42 leave gaps of 2; row 0 is centred at 396 and row 9 at
            // 774.
            var row = UiKit.At(card.transform, "Row" + i, 0.5f, 0f, 430, 40, 0, 396 + i * 42);
            var rowFace = UiKit.Box(row, i % 2 == 0 ? Palette.White : Palette.Tile, 10);
            rowFace.raycastTarget = false;
            // The first three places get their own rank colours; the rest use the normal text
            // colour.
            Color rankColor = i switch { 0 => Palette.GoldDark, 1 => Palette.Stone.Scale(0.8f), 2 => Palette.Wood, _ => Palette.Ink };
            ctl.Ranks[i] = UiKit.Label(row.transform, "Rank", "", 24, rankColor, 0f, 0.5f, 50, 34, 36, 0);
            ctl.Names[i] = UiKit.Label(row.transform, "Name", "", 24, Palette.Ink, 0f, 0.5f, 260, 34, 200, 0, TextAnchor.MiddleLeft, bold: false);
            // Names are shown literally, so markup inside a player's name cannot change how the
            // row looks.
            ctl.Names[i].richText = false;
            ctl.Names[i].wrap = false;
            ctl.Scores[i] = UiKit.Label(row.transform, "Score", "", 24, Palette.Ink, 1f, 0.5f, 100, 34, -62, 0, TextAnchor.MiddleRight);
            ctl.Rows[i] = row.gameObject;
            // Rows start hidden and empty, so a list with fewer than ten scores need not show
            // blank stripes.
            row.gameObject.SetActive(false);
        }
        panel.SetActive(false);
        return ctl;
    }

    /// <summary>The banner on a canvas of its own above the screens; its component keeps it across scene loads.</summary>
    private static void BuildGameOver(MenuParts m)
    {
        var root = new GameObject("GameOverCanvas");
        // Kept inactive while it is built, for the same reason as the menu layer: the GameOver
        // component should find its fields set when it wakes.
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        // Below the full-screen advert's canvas, which uses 900.
        canvas.sortingOrder = 800;
        var over = root.AddComponent<GameOver>();
        var (panel, card) = UiKit.Modal(root.transform, "Panal", 470, 380);
        // At 510 wide on a 470 wide card, the ribbon sticks out by 20 on each side.
        var ribbon = UiKit.At(card.transform, "Ribbon", 0.5f, 0f, 510, 130, 0, 110);
        UiKit.Box(ribbon, Palette.Primary, 28, shadow: true, border: 5).borderColor = Palette.PrimaryDark;
        over.Titel = UiKit.FillLabel(ribbon.transform, "Titel", "", 74, Palette.White, outline: true);
        UiKit.Label(card.transform, "Line", "Ready for the next round?", 28, Palette.Ink, 0.5f, 0f, 400, 50, 0, 214, bold: false);
        var cont = UiKit.Button(card.transform, "Continue", "Continue", Palette.Good, Palette.GoodDark, 0.5f, 1f, 300, 80, 0, -62, 32);
        cont.onClick.AddListener(() =>
        {
            SoundManager.instance?.PlaySound("button");
            // Continue closes the banner through the component instead of hiding the panel
            // directly, so its own closing steps run.
            over.CloseGameOver();
        });
        over.Panal = panel;
        // The panel is hidden before the root is activated, so the component becomes active
        // without the banner showing.
        panel.SetActive(false);
        m.GameOver = over;
        m.GameOverContinue = cont;
        root.SetActive(true);
    }
}
