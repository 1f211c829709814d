/*
 * Builds the whole user interface of "Main" as a tree of objects under one canvas and returns the
 * UiManager that holds it. The manager comes first, because the section builders attach its
 * methods to their buttons and store what they make in its fields. Settings and the win panel get
 * components of their own for their handlers. Panels, notices and the alternates that share a spot
 * with another control start hidden, so the player first sees only the in-game controls. In
 * positions, an anchor of 0 is the left or top edge and 1 the right or bottom, and a positive
 * vertical offset moves down.
 */
using System.Globalization;
using System.Numerics;
using MergeArena.Content.Art;
using MergeArena.Content.Audio;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;

namespace MergeArena.Content;

/// <summary>
/// The game screen of "Main" at 540 × 960: level, coins, buy and fight controls, and the
/// settings, card, unlock, win and lose panels, all wired to <see cref="UiManager"/>.
/// </summary>
public static class GameScreenBuilder
{
    /// <summary>
    /// Both greys go together as fill and edge, for the "off" half of a switch and for the "No
    /// thanks" button; PurpleDark is the lower shade for the cards button.
    /// </summary>
    private static readonly Color Grey = Color.Hex("#9AA3AE");
    private static readonly Color GreyDark = Color.Hex("#6E7782");
    private static readonly Color PurpleDark = Color.Hex("#7447D6");

    /// <summary>
    /// Runs the section builders in turn under one canvas root, then puts the confetti beside the
    /// panels rather than inside one, so hiding a panel leaves it alone. The mesh is only passed on
    /// to the manager.
    /// </summary>
    public static UiManager Build(MeshRenderer cadreMesh)
    {
        // Has to exist before any section is built: a listener such as ui.btn_fight is bound to
        // this very instance, and a method cannot be bound to null.
        var ui = new GameObject("UiManager").AddComponent<UiManager>();
        ui.cadre_mesh = cadreMesh;
        ui.playbtnAnination = 1.0f;
        ui.click_reward_bool = true;

        var canvas = UiKit.ScreenCanvas("Canvas");
        var root = canvas.transform;
        BuildInGame(ui, root);
        BuildSettings(ui, root);
        BuildCards(ui, root);
        // The list that comes back through the out parameter goes straight to the component on the
        // same panel. Its index 0 is level 2, so level n is entry n - 2.
        ui.new_character_monster_panel = BuildUnlock(root, "new_character_monster_panel", "NEW MONSTER!", "MONSTER", ContentData.MonsterLevels, Palette.Player, ui.btn_close_new_character_monster_panel, out var mList);
        ui.new_character_monster_panel.AddComponent<NewCharacterMonster>().list_monsters = mList;
        ui.new_character_warrior_panel = BuildUnlock(root, "new_character_warrior_panel", "NEW ARCHER!", "ARCHER", ContentData.WarriorLevels, Palette.Good, ui.btn_close_new_character_warrior_panel, out var wList);
        ui.new_character_warrior_panel.AddComponent<NewCharacterWarrior>().list_warriors = wList;
        BuildWin(ui, root);
        BuildLose(ui, root);

        var confetti = UiKit.At(root, "confetti", 0.5f, 0.28f, 10, 10).gameObject.AddComponent<ParticleSystem>();
        confetti.screenSpace = true;
        confetti.count = 140;
        confetti.speed = 6f;
        confetti.size = 0.16f;
        confetti.gravity = 5f;
        confetti.duration = 2.4f;
        confetti.color = Palette.Gold;
        confetti.color2 = Palette.Bad;
        ui.confetti = confetti;
        return ui;
    }

    /// <summary>
    /// Makes a white outlined label around its parent's centre. With the default height of 40 and
    /// the callers' offset of -28 it covers -48 to -8, just above the coin, whose top is at -4. It
    /// takes no raycasts, so a press on the words still reaches the button.
    /// </summary>
    private static Text Caption(Transform parent, string text, int size, float dy = 0, float h = 40)
    {
        var t = UiKit.Label(parent, "Caption", text, size, Palette.White, 0.5f, 0.5f, 200, h, 0, dy, outline: true);
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Adds a square picture that keeps its sprite's proportions. Raycasts are off because most
    /// icons lie on buttons and must not take the press from them.
    /// </summary>
    private static Image Icon(Transform parent, string name, Sprite sprite, float ax, float ay, float size, float dx = 0, float dy = 0)
    {
        var img = UiKit.At(parent, name, ax, ay, size, size, dx, dy).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Makes a 78-unit square button whose only content is an icon, set 3 units above the centre.
    /// At -52 from the right edge it leaves a margin of 13; offsets of 52 and 140 from the top give
    /// two buttons with 10 units between them.
    /// </summary>
    private static Button IconButton(Transform parent, string name, Sprite icon, Color top, Color bottom, float ax, float ay, float dx, float dy, Action onClick)
    {
        var b = UiKit.Button(parent, name, null, top, bottom, ax, ay, 78, 78, dx, dy);
        Icon(b.transform, "Icon", icon, 0.5f, 0.5f, 46, 0, -3);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// Fills one 540 by 960 container, so the manager can switch the in-game controls as a whole
    /// through ui.ingame, and the buy and fight buttons separately through ui.game_control.
    /// </summary>
    private static void BuildInGame(UiManager ui, Transform root)
    {
        // The in-game controls span the reference screen: at a large UI scale they shrink together, never overlap.
        var ingameRt = UiKit.At(root, "ingame", 0.5f, 0.5f, 540, 960);
        ingameRt.fitMargin = 0;
        var ingame = ingameRt.transform;
        ui.ingame = ingame.gameObject;

        var pill = UiKit.At(ingame, "CoinPill", 0f, 0f, 210, 68, 122, 52);
        UiKit.Box(pill, new Color(0.1f, 0.12f, 0.25f, 0.55f), 34);
        // The coin covers 8 to 60 from the pill's left edge and the balance 71 to 201 of its 210
        // units, so widening either one uses up the 11 units between them.
        Icon(pill.transform, "Coin", SpriteFactory.Disc(Palette.Gold, Palette.GoldDark), 0f, 0.5f, 52, 34, 0);
        // The balance takes the room right of the coin; a long one shrinks there rather than run onto it.
        ui.txt_mmoney = UiKit.Label(pill.transform, "txt_mmoney", "0", 40, Palette.White, 0f, 0.5f, 130, 60, 136, 0, TextAnchor.MiddleCenter, outline: true);

        // The label spans 158 to 418 across and 96 to 168 down. That keeps it under the coin pill,
        // which ends at 86, and left of the cards button, which starts at 449.
        ui.level_nbr_txt = UiKit.Label(ingame, "level_nbr_txt", "LEVEL1", 52, Palette.White, 0.5f, 0f, 260, 72, 18, 132, outline: true);

        ui.btn_setting = IconButton(ingame, "btn_setting", ScreenArt.Gear, Palette.Blue, Palette.BlueDark, 1f, 0f, -52, 52, ui.btn_open_setting).gameObject;
        ui.btn_cadre = IconButton(ingame, "btn_cadre", ScreenArt.Cards, Palette.Purple, PurpleDark, 1f, 0f, -52, 140, ui.btn_open_card_panel).gameObject;
        // Retry has the same place and size as the settings button, which is why it starts hidden.
        // Code that shows one has to hide the other, or they overlap.
        ui.btn_retr = IconButton(ingame, "btn_retr", ScreenArt.Retry, Palette.Primary, Palette.PrimaryDark, 1f, 0f, -52, 52, ui.btn_retry).gameObject;
        ui.btn_retr.SetActive(false);

        var gc = UiKit.Fill(ingame, "game_control").transform;
        ui.game_control = gc.gameObject;
        (ui.btn_monster_, ui.txt_coin_monster) = BuyButton(gc, "btn_monster_", "MONSTER", 0f, 92, Palette.Blue, Palette.BlueDark, ui.btn_add_monster);
        // This button covers the buy button of the same kind exactly: same anchor, offset and
        // size. Only one of the two may be active at a time; the archer pair on the right follows
        // the same rule.
        ui.btn_monster_ads = AdsButton(gc, "btn_monster_ads", "MONSTER", 0f, 92, ui.btn_add_monster_ads);
        (ui.btn_warrior_, ui.txt_coin_warrior) = BuyButton(gc, "btn_warrior_", "ARCHER", 1f, -92, Palette.Blue, Palette.BlueDark, ui.btn_add_warrior);
        ui.btn_warrior_ads = AdsButton(gc, "btn_warrior_ads", "ARCHER", 1f, -92, ui.btn_add_warrior_ads);

        // The three bottom buttons just fit the 540 units: buy covers 12 to 172, fight 180 to 360
        // and the second buy 368 to 528. A wider one would eat into the 8-unit gaps.
        var fight = UiKit.Button(gc, "btn_fight", "FIGHT", Palette.Good, Palette.GoodDark, 0.5f, 1f, 180, 112, 0, -84, 44);
        var img = fight.GetComponent<Image>();
        // The pressed picture is drawn from the same two colours with a darker edge. The normal
        // one is read back from the image that UiKit.Button made, so Author must get it before
        // anything changes that sprite.
        var pressed = SpriteFactory.Button(Palette.Good, Palette.GoodDark, Palette.GoodDark.Scale(0.72f), true);
        var src = fight.gameObject.AddComponent<AudioSource>();
        fight.gameObject.AddComponent<ClicBtn>().Author(img, img.sprite, pressed, SoundBank.Get("click_down"), SoundBank.Get("click_up"), src);
        fight.onClick.AddListener(ui.btn_fight);

        // The win panel has a notice of the same name for SpinPrize. This one belongs to the
        // in-game screen and is reached through ui.msg_reward_video.
        var msg = UiKit.At(ingame, "msg_reward_video", 0.5f, 0.5f, 440, 96, 0, 140);
        UiKit.Box(msg, new Color(0.12f, 0.13f, 0.22f, 0.9f), 24);
        UiKit.Label(msg.transform, "Text", "No video available right now", 28, Palette.White, 0.5f, 0.5f, 420, 80);
        msg.gameObject.SetActive(false);
        ui.msg_reward_video = msg.gameObject;
    }

    /// <summary>
    /// Returns the button together with its price label, because the manager keeps both: the object
    /// to show or hide, the text to write the current price into.
    /// </summary>
    private static (GameObject, Text) BuyButton(Transform parent, string name, string kind, float ax, float dx, Color top, Color bottom, Action onClick)
    {
        var b = UiKit.Button(parent, name, null, top, bottom, ax, 1f, 160, 124, dx, -84);
        Caption(b.transform, kind, 24, -28);
        // The price starts a little right of its coin and shrinks, if it must, before the button's edge.
        Icon(b.transform, "Coin", SpriteFactory.Disc(Palette.Gold, Palette.GoldDark), 0.5f, 0.5f, 40, -44, 16);
        // The label runs from -18 to 72 around the button's centre: 6 units right of the coin,
        // which ends at -24, and 8 short of the button's edge at 80.
        var price = UiKit.Label(b.transform, "Price", "4", 40, Palette.White, 0.5f, 0.5f, 90, 50, 27, 16, TextAnchor.MiddleLeft, outline: true);
        b.onClick.AddListener(onClick);
        return (b.gameObject, price);
    }

    /// <summary>
    /// Has the layout of BuyButton, but its "FREE" label is fixed, so only the object is returned.
    /// It starts inactive because the buy button already stands in its place.
    /// </summary>
    private static GameObject AdsButton(Transform parent, string name, string kind, float ax, float dx, Action onClick)
    {
        var b = UiKit.Button(parent, name, null, Palette.Gold, Palette.GoldDark, ax, 1f, 160, 124, dx, -84);
        Caption(b.transform, kind, 24, -28);
        Icon(b.transform, "Play", ScreenArt.Play, 0.5f, 0.5f, 38, -48, 16);
        UiKit.Label(b.transform, "Free", "FREE", 34, Palette.White, 0.5f, 0.5f, 96, 50, 26, 16, TextAnchor.MiddleLeft, outline: true);
        b.onClick.AddListener(onClick);
        b.gameObject.SetActive(false);
        return b.gameObject;
    }

    private static void BuildSettings(UiManager ui, Transform root)
    {
        var (panel, card) = UiKit.Modal(root, "setting_panel", 440, 470, "SETTINGS");
        // Added before the switches and the close button, since their clicks go to this component
        // and not to the manager.
        var s = panel.AddComponent<SettingUi>();
        s.btn_snd = Switch(card.transform, "btn_snd", "SOUND", 150, s.btn_sound);
        s.btn_vibra = Switch(card.transform, "btn_vibra", "VIBRATION", 262, s.btn_vibration);
        UiKit.Button(card.transform, "btn_close", "CLOSE", Palette.Primary, Palette.PrimaryDark, 0.5f, 1f, 240, 84, 0, -64, 34).onClick.AddListener(s.btn_close);
        panel.SetActive(false);
        ui.setting_panel = panel;
    }

    /// <summary>A switch button: child 0 is the "on" picture, child 1 the "off" picture.</summary>
    private static GameObject Switch(Transform card, string name, string label, float y, Action onClick)
    {
        var rt = UiKit.At(card, name, 0.5f, 0f, 360, 94, 0, y);
        var b = rt.gameObject.AddComponent<Button>();
        // "On" must be created before "Off", as the two are told apart by child index. Both fill
        // the same area, so exactly one should be active; the switch starts as on, and a click
        // only calls the handler, which has to swap the pictures.
        var on = UiKit.Fill(rt.transform, "On");
        UiKit.Box(on, Palette.Good, 26, border: 3).borderColor = Palette.GoodDark;
        UiKit.Label(on.transform, "Text", label + "  ON", 34, Palette.White, 0.5f, 0.5f, 340, 80, outline: true);
        var off = UiKit.Fill(rt.transform, "Off");
        UiKit.Box(off, Grey, 26, border: 3).borderColor = GreyDark;
        UiKit.Label(off.transform, "Text", label + "  OFF", 34, Palette.White, 0.5f, 0.5f, 340, 80, outline: true);
        off.gameObject.SetActive(false);
        b.onClick.AddListener(onClick);
        return rt.gameObject;
    }

    /// <summary>
    /// Builds two tabs over the same area, each with its button, underline and grid. The monster
    /// tab is open at first, so the archer underline and grid start off; a change of tab has to
    /// switch both underlines and both grids.
    /// </summary>
    private static void BuildCards(UiManager ui, Transform root)
    {
        var (panel, card) = UiKit.Modal(root, "card_panel", 500, 820, "CHARACTERS");
        var c = card.transform;
        UiKit.Button(c, "btn_show_monsters", "MONSTERS", Palette.Blue, Palette.BlueDark, 0.27f, 0f, 210, 66, 0, 112, 28).onClick.AddListener(ui.btn_show_monsters);
        UiKit.Button(c, "btn_show_warriors", "ARCHERS", Palette.Good, Palette.GoodDark, 0.73f, 0f, 210, 66, 0, 112, 28).onClick.AddListener(ui.btn_show_warriors);
        ui.line_monster = UiKit.Box(UiKit.At(c, "line_monster", 0.27f, 0f, 180, 10, 0, 156), Palette.Primary, 5);
        ui.line_warrior = UiKit.Box(UiKit.At(c, "line_warrior", 0.73f, 0f, 180, 10, 0, 156), Palette.Primary, 5);
        ui.line_warrior.enabled = false;

        var sm = UiKit.At(c, "scroll_monster", 0.5f, 0f, 460, 600, 0, 470);
        sm.gameObject.AddComponent<CardMonster>().list_monster_cards = CardGrid(sm.transform, ContentData.MonsterLevels, Palette.Player, "MONSTER");
        var sw = UiKit.At(c, "scroll_warrior", 0.5f, 0f, 460, 600, 0, 470);
        sw.gameObject.AddComponent<CardWarrior>().list_warrior_cards = CardGrid(sw.transform, ContentData.WarriorLevels, Palette.Good, "ARCHER");
        sw.gameObject.SetActive(false);
        ui.scroll_monster = sm.gameObject;
        ui.scroll_warrior = sw.gameObject;

        var close = UiKit.HungOn(card, UiKit.Button(c, "btn_close_card_panel", null, Palette.Bad, Palette.Bad.Scale(0.8f), 1f, 0f, 64, 64, -20, 20));
        Icon(close.transform, "Icon", ScreenArt.Cross, 0.5f, 0.5f, 40, 0, -3);
        close.onClick.AddListener(ui.btn_close_card_panel);
        panel.SetActive(false);
        ui.card_panel = panel;
    }

    /// <summary>One card per level; each card's own image is its picture, child 3 its cover.</summary>
    private static List<GameObject> CardGrid(Transform list, int levels, Color kind, string kindName)
    {
        var cards = new List<GameObject>(levels);
        for (int l = 1; l <= levels; l++)
        {
            // Levels count from 1 and run three to a row: level 5 gives column 1 and row 1, so x
            // is 0 and y is 225. Four rows end at 595 of the list's 600 units, so a thirteenth
            // level would fall outside.
            int col = (l - 1) % 3, row = (l - 1) / 3;
            var slot = UiKit.At(list, "slot " + N(l), 0.5f, 0f, 140, 140, (col - 1) * 150, 75 + row * 150);
            UiKit.Box(slot, Palette.White, 22, border: 3).borderColor = Palette.PanelEdge;
            // The picture sits above its name: the name never lies on the picture's ring.
            var cardRt = UiKit.At(slot.transform, "card " + N(l), 0.5f, 0.5f, 98, 98, 0, -12);
            var pic = cardRt.gameObject.AddComponent<Image>();
            pic.sprite = SpriteFactory.Disc(kind, Palette.White);
            pic.preserveAspect = true;
            // Level 1 is open from the start: its picture is on and its cover off. For other
            // levels it is the reverse, and revealing one means changing both.
            pic.enabled = l == 1;
            var card = cardRt.transform;
            // The order in which these children are made is part of the contract: level, name,
            // shine, then cover as child 3. A new child belongs after the cover.
            UiKit.Label(card, "Level", N(l), 46, Palette.White, 0.5f, 0.5f, 76, 56, 0, 0, outline: true);
            UiKit.Label(card, "Name", kindName, 18, Palette.Ink, 0.5f, 1f, 120, 22, 0, 14);
            Icon(card, "Shine", SpriteFactory.Disc(Palette.Gold, Palette.GoldDark), 1f, 0f, 22, -2, 2);
            // The cover hides the whole slot, the name too, of a level not reached.
            var cover = UiKit.Rect(card, "Cover", Vector2.Zero, Vector2.One, new Vector2(26, 34), new Vector2(0, 8));
            // The cover is 26 wider and 34 taller than the 98-unit picture and sits 8 lower, so it
            // ends level with the bottom of the name, 62 below the slot's centre.
            UiKit.Box(cover, new Color(0.16f, 0.17f, 0.28f, 1f), 16); // opaque: nothing of a level not reached shows through
            UiKit.Label(cover.transform, "Mark", "?", 60, Palette.White, 0.5f, 0.5f, 100, 80, 0, -6, outline: true);
            cover.gameObject.SetActive(l != 1);
            // The list holds the picture object, not the slot around it, with level l at index l -
            // 1.
            cards.Add(cardRt.gameObject);
        }
        return cards;
    }

    /// <summary>
    /// Builds one full-card entry per level and leaves them all hidden, so the caller's component
    /// has to activate the one to show. They share the same area, and two active entries would
    /// overlap.
    /// </summary>
    private static GameObject BuildUnlock(Transform root, string name, string title, string kindName, int levels, Color kind, Action onClose, out List<GameObject> entries)
    {
        var (panel, card) = UiKit.Modal(root, name, 460, 580, title);
        entries = new List<GameObject>();
        // Starts at 2 because level 1 is open from the beginning and is not announced. Ten levels
        // give nine entries, with level 5 at index 3; fewer than two levels give an empty list.
        for (int l = 2; l <= levels; l++)
        {
            var e = UiKit.Fill(card.transform, "unlock " + N(l));
            var pic = UiKit.At(e.transform, "Picture", 0.5f, 0f, 230, 230, 0, 250).gameObject.AddComponent<Image>();
            pic.sprite = SpriteFactory.Disc(kind, Palette.White);
            pic.preserveAspect = true;
            UiKit.Label(pic.transform, "Level", N(l), 110, Palette.White, 0.5f, 0.5f, 200, 140, 0, -6, outline: true);
            UiKit.Label(e.transform, "Text", "LEVEL " + N(l) + " " + kindName, 38, Palette.Ink, 0.5f, 0f, 420, 60, 0, 410);
            e.gameObject.SetActive(false);
            entries.Add(e.gameObject);
        }
        // The button hangs on the card and not on an entry, so it stays whichever level is shown.
        UiKit.Button(card.transform, "btn_close", "GREAT!", Palette.Good, Palette.GoodDark, 0.5f, 1f, 240, 88, 0, -62, 36).onClick.AddListener(onClose);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Builds the visible parts first and the SpinPrize that drives them last, because it needs
    /// references to the arrow, texts, coins and buttons.
    /// </summary>
    private static void BuildWin(UiManager ui, Transform root)
    {
        var (panel, card) = UiKit.Modal(root, "winpanel", 530, 720, "VICTORY!");
        var c = card.transform;
        UiKit.Label(c, "EarnedTitle", "EARNED", 28, Palette.Ink, 0.5f, 0f, 300, 40, 0, 108, bold: false);
        ui.txt_earning_win = UiKit.Label(c, "txt_earning_win", "+0M", 66, Palette.GoldDark, 0.5f, 0f, 420, 84, 0, 160, outline: false);
        ui.txt_earning_win.gameObject.AddComponent<CountUpText>().label = ui.txt_earning_win;

        // The bar is 500 wide and the arrow's local x is its offset from the bar's centre, so
        // the sectors below are drawn in the same units as the sector table.
        var bar = UiKit.At(c, "bar", 0.5f, 0f, 500, 74, 0, 280);
        // Colours are matched to the prize sectors by index. With more than five sectors colors[i]
        // would run past the end, so a new sector needs a colour here too.
        var colors = new[] { Palette.Blue, Palette.Good, Palette.Primary, Palette.Purple, Palette.Blue };
        for (int i = 0; i < SpinPrize.Sectors.Length; i++)
        {
            var (from, to, m) = SpinPrize.Sectors[i];
            // A sector is placed by its middle and drawn 2 units narrower to leave a gap. One from
            // -50 to 50, for example, would be 98 wide and centred on 0.
            var sec = UiKit.At(bar.transform, "sector x" + N(m), 0.5f, 0.5f, to - from - 2, 70, (from + to) / 2f, 0);
            UiKit.Box(sec, colors[i], 10);
            UiKit.Label(sec.transform, "Text", "x" + N(m), 34, Palette.White, 0.5f, 0.5f, to - from, 60, outline: true);
        }
        // Starts at -240, the same value as min_dist_arrow below. With travel up to 240 and a
        // width of 16, the arrow stays 2 units inside the bar's ends at 250.
        var arrow = UiKit.At(bar.transform, "arrow", 0.5f, 0.5f, 16, 108, -240, 0);
        UiKit.Box(arrow, Palette.Ink, 6, shadow: true);
        Icon(arrow.transform, "Head", SpriteFactory.Disc(Palette.Gold, Palette.Ink), 0.5f, 0f, 34, 0, -6);

        var coinText = UiKit.Label(c, "coin_text", "0M", 62, Palette.Primary, 0.5f, 0f, 420, 84, 0, 390, outline: false);
        var claim = UiKit.Button(c, "btn_claim", "CLAIM", Palette.Good, Palette.GoodDark, 0.5f, 0f, 300, 100, 0, 510, 40);
        Icon(claim.transform, "Play", ScreenArt.Play, 0f, 0.5f, 44, 40, -4);
        var noThanks = UiKit.Button(c, "no_thanks_btn", "No thanks", Grey, GreyDark, 0.5f, 0f, 240, 66, 0, 618, 28);
        noThanks.gameObject.SetActive(false);

        // Lies over the coin text, at the same height of 390, and so starts hidden. The five coins
        // stand 72 apart, from -144 to 144, with the second and fourth raised by 18.
        var coins = UiKit.At(c, "coins", 0.5f, 0f, 420, 110, 0, 390);
        for (int i = 0; i < 5; i++) Icon(coins.transform, "Coin" + N(i), SpriteFactory.Disc(Palette.Gold, Palette.GoldDark), 0.5f, 0.5f, 64, (i - 2) * 72, (i % 2) * -18);
        var burst = coins.gameObject.AddComponent<ParticleSystem>();
        burst.screenSpace = true;
        burst.color = Palette.Gold;
        burst.color2 = Palette.GoldDark;
        burst.count = 40;
        coins.gameObject.SetActive(false);

        // Anchored to the card's bottom edge and moved 44 down, so the 70-unit notice hangs 9
        // units below the card and covers none of its buttons.
        var msg = UiKit.At(c, "msg_reward_video", 0.5f, 1f, 460, 70, 0, 44);
        UiKit.Box(msg, new Color(0.12f, 0.13f, 0.22f, 0.9f), 20);
        UiKit.Label(msg.transform, "Text", "No video available right now", 26, Palette.White, 0.5f, 0.5f, 440, 60);
        msg.gameObject.SetActive(false);

        var spin = panel.AddComponent<SpinPrize>();
        spin.arrow = arrow;
        spin.no_thanks_btn = noThanks.gameObject;
        spin.speed_arrow = 420f;
        spin.min_dist_arrow = -240f;
        spin.max_dist_arrow = 240f;
        spin.coin_text = coinText;
        spin.active = true;
        spin.click_reward_bool = true;
        spin.coins = coins.gameObject;
        spin.msg_reward_video = msg.gameObject;
        // These listeners are attached only here because the component they call does not exist
        // yet when the buttons are made.
        claim.onClick.AddListener(spin.button_Claim);
        noThanks.onClick.AddListener(spin.button_NoThanks);
        panel.SetActive(false);
        ui.winpanel = panel;
    }

    /// <summary>
    /// Needs no controller of its own: the button calls the manager's btn_retry, the same handler
    /// as the in-game retry button, so a change there affects both.
    /// </summary>
    private static void BuildLose(UiManager ui, Transform root)
    {
        var (panel, card) = UiKit.Modal(root, "lose_panel", 480, 520, "DEFEAT");
        var c = card.transform;
        UiKit.Label(c, "EarnedTitle", "EARNED", 28, Palette.Ink, 0.5f, 0f, 300, 40, 0, 130, bold: false);
        ui.txt_earning_lose = UiKit.Label(c, "txt_earning_lose", "+0M", 66, Palette.GoldDark, 0.5f, 0f, 420, 84, 0, 190);
        ui.txt_earning_lose.gameObject.AddComponent<CountUpText>().label = ui.txt_earning_lose;
        UiKit.Label(c, "Hint", "Merge units to grow stronger!", 26, Palette.Ink, 0.5f, 0f, 420, 40, 0, 270, bold: false);
        var retry = UiKit.Button(c, "btn_retry", "TRY AGAIN", Palette.Primary, Palette.PrimaryDark, 0.5f, 1f, 300, 100, 0, -80, 38);
        retry.onClick.AddListener(ui.btn_retry);
        panel.SetActive(false);
        ui.lose_panel = panel;
    }

    /// <summary>
    /// Formats with the invariant culture, so object names such as "card 3" and the numbers on
    /// screen do not depend on the system's language.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}
