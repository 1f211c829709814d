/*
 * Builds the promotion screens in code and hands their controls to the components that run them.
 * Each public method creates its objects under the given canvas, fills in the component's fields
 * and leaves what the player sees hidden until that component, a control or the caller shows it.
 * The two game lists share PagedView, and each gets a row template whose item component already
 * points at the row's own children. The components stay on active parents where they must start
 * while their panel is hidden. Star and Inside paint the rating star pixel by pixel.
 */
using System.Numerics;
using MergeArena.Content.Art;
using MergeArena.Engine.UI;
using MergeArena.Services.Promo;

namespace MergeArena.Content;

/// <summary>
/// Lays out the cross-promotion screens: the more-games screen, the second more-games list, the
/// in-house native advert card and the promoted game card.
/// </summary>
public static class PromoBuilder
{
    private static readonly Color Grey = Color.Hex("#8D99AE");

    /// <summary>The more-games screen (hidden): a paged list of rows with icon, name, stars, spinner and install control.</summary>
    public static GameObject BuildMoreGamesScreen(Transform canvas)
    {
        var (panel, card) = UiKit.Modal(canvas, "MoreGames", 500, 720, "More games");
        var draw = panel.AddComponent<DrawMoreGame>();

        var close = UiKit.HungOn(card, UiKit.Button(card.transform, "Close", "X", Palette.Bad, Palette.Bad.Scale(0.7f), 1f, 0f, 64, 64, -14, 14, 30));
        // Closing only deactivates the panel, so the same screen can be opened again later.
        close.onClick.AddListener(() => panel.SetActive(false));
        draw.swipeHint = UiKit.Label(card.transform, "Hint", "Swipe to see more", 22, Grey, 0.5f, 0f, 420, 30, 0, 78, bold: false).gameObject;

        var (view, content) = PagedView(card.transform, "Viewport", 460, 520, 0, 20);
        // Lies over the viewport with its text already set; it stays hidden until there is nothing
        // to list.
        draw.noGames = UiKit.Label(card.transform, "NoGames", DrawMoreGame.Unavailable, 30, Grey, 0.5f, 0.5f, 400, 120, 0, 0);
        draw.noGames.gameObject.SetActive(false);
        draw._PagedScroll = view;
        draw.scrollContent = content;
        draw.MoreGameTemplate = MoreGameRow();

        var dots = UiKit.At(card.transform, "Pages", 0.5f, 1f, 400, 24, 0, -48);
        draw.SpinnersContent = dots;
        // One dot as a template, sized 16 by 16. It ignores the pointer, since it only marks a
        // page.
        var dot = GameObject.CreateTemplate("PageDot");
        var dotRt = dot.AddComponent<RectTransform>();
        dotRt.sizeDelta = new Vector2(16, 16);
        var dotImg = dot.AddComponent<Image>();
        dotImg.sprite = SpriteFactory.Disc(Palette.Primary, Palette.PrimaryDark, 32);
        dotImg.raycastTarget = false;
        draw.Spinners = dot;

        panel.SetActive(false);
        return panel;
    }

    /// <summary>A clipped viewport with a paged scroll view over an empty content rectangle.</summary>
    private static (PagedScrollView view, RectTransform content) PagedView(Transform parent, string name, float w, float h, float dx, float dy)
    {
        var vp = UiKit.At(parent, name, 0.5f, 0.5f, w, h, dx, dy);
        // Fully transparent, so it draws nothing. Its raycast setting is left alone, unlike that
        // of the decorative images, which turn theirs off.
        vp.gameObject.AddComponent<Image>().color = Color.clear;
        // Clips the content to the viewport, so rows of other pages don't show over the card.
        vp.gameObject.AddComponent<RectMask>();
        var content = UiKit.Rect(vp.transform, "Content", Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        var view = vp.gameObject.AddComponent<PagedScrollView>();
        view.content = content;
        return (view, content);
    }

    private static GameObject MoreGameRow()
    {
        var row = GameObject.CreateTemplate("MoreGameRow");
        var rt = row.AddComponent<RectTransform>();
        // Fits the 460 by 520 viewport with 30 free at each side and 10 above and below.
        rt.sizeDelta = new Vector2(400, 500);
        UiKit.Box(rt, Palette.White, 28, shadow: true, border: 3).borderColor = Palette.PanelEdge;
        var item = row.AddComponent<MoreGameItmeManager>();

        var iconRt = UiKit.At(row.transform, "Icon", 0.5f, 0f, 220, 220, 0, 140);
        var icon = iconRt.gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        item.Icon = icon;

        // Has the icon's exact place and size and is added after it, so it covers the icon until
        // it is hidden.
        var spin = UiKit.At(row.transform, "Spinner", 0.5f, 0f, 220, 220, 0, 140);
        UiKit.Box(spin, Palette.Ink.WithAlpha(0.35f), 40);
        UiKit.FillLabel(spin.transform, "Dots", "Loading...", 30, Palette.White, outline: true);
        item.spiner = spin.gameObject;

        item.GamaName = UiKit.Label(row.transform, "Name", "", 38, Palette.Ink, 0.5f, 0f, 360, 56, 0, 290);

        // Painted once and shared by all five star images.
        var star = Star();
        item.Sarts = new GameObject[5];
        for (int i = 0; i < 5; i++)
        {
            // Centres the five stars: i from 0 to 4 gives offsets -100, -50, 0, 50 and 100, and a
            // width of 44 leaves gaps of 6. Index 0 is the leftmost.
            var s = UiKit.At(row.transform, "Star" + i, 0.5f, 0f, 44, 44, (i - 2) * 50, 348);
            var img = s.gameObject.AddComponent<Image>();
            img.sprite = star;
            img.raycastTarget = false;
            item.Sarts[i] = s.gameObject;
        }
        item.InstalButton = UiKit.Button(row.transform, "Install", "INSTALL", Palette.Good, Palette.GoodDark, 0.5f, 1f, 260, 84, 0, -56, 34);
        return row;
    }

    /// <summary>The second more-games list: the panel (hidden) and its open control, shown only when there are games.</summary>
    public static (GameObject panel, Button open) BuildSecondList(Transform canvas)
    {
        // The manager sits on this holder, which stays active, because the button and the panel
        // both begin hidden and a component on either would not start.
        var holder = UiKit.Fill(canvas, "SecondMoreGames");
        var manager = holder.gameObject.AddComponent<MOremageMAnager>();

        var open = UiKit.Button(holder.transform, "OpenMoreGames", "GAMES", Palette.Purple, Palette.Purple.Scale(0.75f), 1f, 0f, 150, 76, -90, 160, 28);
        // The caption keeps clear of the count badge on the corner.
        var caption = open.transform.Find("Caption").GetComponent<RectTransform>();
        // The caption stretches over the 150 wide button, so -44 leaves it 106. Moved 14 to the
        // left, it keeps 8 free on the left and 36 on the right, while the badge reaches 26 in
        // from the right edge.
        caption.sizeDelta = new Vector2(-44, 0);
        caption.anchoredPosition = new Vector2(-14, -4);
        var badge = UiKit.At(open.transform, "Count", 1f, 0f, 44, 44, -4, 4);
        badge.gameObject.AddComponent<Image>().sprite = SpriteFactory.Disc(Palette.Bad, Palette.White, 64);
        manager.NomberGames = UiKit.FillLabel(badge.transform, "Number", "", 24, Palette.White, outline: true);
        open.gameObject.SetActive(false);
        manager.button = open;

        var (panel, card) = UiKit.Modal(holder.transform, "PanalMoreAppe", 500, 640, "Our games");
        manager.PanalMoreAppe = panel;
        manager.EXit = UiKit.HungOn(card, UiKit.Button(card.transform, "EXit", "X", Palette.Bad, Palette.Bad.Scale(0.7f), 1f, 0f, 64, 64, -14, 14, 30));
        var none = UiKit.Label(card.transform, "noMoreGames", "No games to show yet", 30, Grey, 0.5f, 0.5f, 420, 60);
        none.gameObject.SetActive(false);
        manager.noMoreGames = none.gameObject;
        UiKit.Label(card.transform, "Hint", "Swipe to see more", 22, Grey, 0.5f, 0f, 420, 30, 0, 78, bold: false);

        // The manager takes only the content rectangle, so the view itself is not kept here.
        var (_, content) = PagedView(card.transform, "Viewport", 460, 500, 0, 36);
        manager.scrollContent = content;
        manager.MoreGameTemplate = GameRow();
        panel.SetActive(false);
        return (panel, open);
    }

    private static GameObject GameRow()
    {
        var row = GameObject.CreateTemplate("GameRow");
        var rt = row.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(400, 480);
        var bg = UiKit.Box(rt, Palette.White, 28, shadow: true, border: 3);
        bg.borderColor = Palette.PanelEdge;
        var item = row.AddComponent<Gameitme>();
        // Makes the row itself the button, with its background as the graphic that reacts to a
        // press.
        var press = row.AddComponent<Button>();
        press.targetGraphic = bg;
        item.Onclike = press;

        var icon = UiKit.At(row.transform, "Icon", 0.5f, 0f, 200, 200, 0, 130).gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        item.Icon = icon;
        item.Name = UiKit.Label(row.transform, "Name", "", 36, Palette.Ink, 0.5f, 0f, 360, 52, 0, 262);
        item.Description = UiKit.Label(row.transform, "Description", "", 25, Palette.Ink, 0.5f, 0f, 350, 100, 0, 338, bold: false);
        // The whole row is the control; the face below only says so (a button of its own would share its press event between clones).
        var play = UiKit.Button(row.transform, "Play", "PLAY", Palette.Good, Palette.GoodDark, 0.5f, 1f, 220, 72, 0, -50, 30);
        // Removes just the Button component; the green face and its caption stay. It goes at once,
        // so the template never gets cloned with it.
        DestroyImmediateComponent(play);
        return row;
    }

    /// <summary>
    /// The in-house native advert card, hidden until <see cref="NativeManager.StartNative"/> (called when the
    /// scene starts) shows it: a strip above the buy controls, with a close control.
    /// </summary>
    public static GameObject BuildNativePanel(Transform canvas)
    {
        var holder = UiKit.Fill(canvas, "NativeAds");
        holder.gameObject.AddComponent<Image>().color = Color.clear;
        // The holder fills the whole canvas, so it must not catch the pointer, or it would take
        // presses meant for the game screen beneath.
        holder.gameObject.GetComponent<Image>().raycastTarget = false;
        var nm = holder.gameObject.AddComponent<NativeManager>();

        // Measured from the bottom edge: the centre is 236 up and the height 128, so the card
        // covers 172 to 300.
        var panel = UiKit.At(holder.transform, "NativeAdsPanal", 0.5f, 1f, 500, 128, 0, -236);
        panel.fitMargin = 6; // at a large UI scale the card shrinks to stay on screen
        UiKit.Box(panel, Palette.Panel, 24, shadow: true, border: 3).borderColor = Palette.PanelEdge;
        var press = panel.gameObject.AddComponent<Button>();
        press.targetGraphic = panel.GetComponent<Image>();
        nm.OnAdsClicked = press;

        var pic = UiKit.At(panel.transform, "Picture", 0f, 0.5f, 104, 104, 64, 0).gameObject.AddComponent<RawImage>();
        pic.cornerRadius = 18;
        pic.raycastTarget = false;
        nm.AdsImage = pic;
        // Across the 500 wide card the picture takes 12 to 116, the two texts 130 to 380 and the
        // play button 388 to 488. Widening one means moving its neighbour.
        nm.Title = UiKit.Label(panel.transform, "Title", "", 30, Palette.Primary, 0f, 0.5f, 250, 40, 255, -26, TextAnchor.MiddleLeft, outline: false);
        nm.Description = UiKit.Label(panel.transform, "Description", "", 20, Palette.Ink, 0f, 0.5f, 250, 56, 255, 20, TextAnchor.UpperLeft, bold: false);
        var play = UiKit.Button(panel.transform, "Play", "PLAY", Palette.Good, Palette.GoodDark, 1f, 0.5f, 100, 60, -62, 6, 24);
        // Passes the click on to the card's own button, so a listener on OnAdsClicked serves both.
        play.onClick.AddListener(press.Press);
        var badge = UiKit.At(panel.transform, "AdBadge", 0f, 0f, 44, 24, 26, 14);
        UiKit.Box(badge, Palette.Gold, 8);
        UiKit.FillLabel(badge.transform, "Text", "AD", 16, Palette.Ink);
        var close = UiKit.HungOn(panel, UiKit.Button(panel.transform, "Close", "X", Grey, Grey.Scale(0.7f), 1f, 0f, 40, 40, -4, 4, 20));
        close.onClick.AddListener(nm.HideOnerNative);

        // The open trigger leads from the default idle state to the state named open; renaming
        // that state means changing the trigger's target too.
        var anim = panel.gameObject.AddComponent<Animator>();
        anim.AddState("idle", 1f, true);
        anim.AddState("open", 0.25f, false);
        anim.AddTrigger("open", "open");
        anim.defaultState = "idle";
        nm.anim = anim;
        nm.NativeAdsPanal = panel.gameObject;
        panel.gameObject.SetActive(false);

        // Sits on the active holder, not on the hidden panel, where its Start would not run and
        // the card would never be shown.
        holder.gameObject.AddComponent<NativeStarter>().native = nm;
        return holder.gameObject;
    }

    /// <summary>The promoted game card (hidden until the server names an active promotion or one is remembered).</summary>
    public static GameObject BuildPromotedGame(Transform canvas)
    {
        var settings = GameSettings.Current;
        // Stays active and carries ServerData, so the component can run while the card below it is
        // hidden.
        var root = UiKit.At(canvas, "PromotedGame", 0.5f, 0.5f, 480, 360);
        root.fitMargin = 6;
        var sd = root.gameObject.AddComponent<ServerData>();
        sd.jsonURL = settings.ServerUrl + "/config/promo.json";
        sd.probeURL = settings.ServerUrl + "/config/promo.json";
        sd.storeURL = settings.ServerUrl; // the web space stands in for the store: /store/apps/details?id=…

        // Groups the pictures, the button and the badge, so one switch shows or hides them
        // together.
        var card = UiKit.Fill(root.transform, "Card");
        UiKit.Box(card, Palette.Panel, 28, shadow: true, border: 4).borderColor = Palette.PanelEdge;
        var start = UiKit.At(card.transform, "image_start", 0.5f, 0f, 440, 220, 0, 130).gameObject.AddComponent<RawImage>();
        start.cornerRadius = 20;
        start.raycastTarget = false;
        sd.image_start = start;
        var iconFrame = UiKit.At(card.transform, "IconFrame", 0f, 1f, 112, 112, 76, -70);
        UiKit.Box(iconFrame, Palette.White, 24, shadow: true);
        var icon = UiKit.Fill(iconFrame.transform, "image_icon", 6).gameObject.AddComponent<RawImage>();
        icon.cornerRadius = 20;
        icon.raycastTarget = false;
        sd.image_icon = icon;
        var open = UiKit.Button(card.transform, "btn_open_link", "GET IT", Palette.Good, Palette.GoodDark, 1f, 1f, 170, 72, -105, -56, 30);
        open.onClick.AddListener(sd.btn_open_link);
        var badge = UiKit.At(card.transform, "Badge", 0f, 0f, 150, 30, 95, 8);
        UiKit.Box(badge, Palette.Gold, 12);
        UiKit.FillLabel(badge.transform, "Text", "NEW GAME", 18, Palette.Ink);
        card.gameObject.SetActive(false);
        sd.card = card.gameObject;

        // Belongs to the root, not the card, so it has to be hidden separately. It spans 137 to
        // 287 across, between the icon frame ending at 132 and the button starting at 290.
        var title = UiKit.Label(root.transform, "title", "", 32, Palette.Ink, 0.5f, 1f, 150, 60, -28, -56);
        title.gameObject.SetActive(false);
        sd.title = title;
        return root.gameObject;
    }

    private static void DestroyImmediateComponent(Component c) => EngineObject.DestroyImmediate(c);

    /// <summary>A gold five-pointed star on a transparent ground.</summary>
    private static Sprite Star(int size = 64)
    {
        // Ten corners, alternating between the five tips and the five notches.
        var pts = new Vector2[10];
        float c = size / 2f;
        for (int i = 0; i < 10; i++)
        {
            // For size 64 the tips lie 30.72 from the centre and the notches 12.8.
            float r = (i % 2 == 0 ? 0.48f : 0.2f) * size;
            // Starts at -90 degrees, so the first tip points towards y = 0, and goes on in steps
            // of 36 degrees.
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            // The lower tips reach less far than the top one, so the star is shifted by 4% of its
            // size to look centred. At size 64 it then runs from about 3.8 to 59.4.
            pts[i] = new Vector2(c + r * MathF.Cos(a), c + r * MathF.Sin(a) + size * 0.04f);
        }
        var t = Texture2D.Painted(size, size, t =>
        {
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Four samples a pixel keep the edge smooth.
                int hits = 0;
                // The low bit of s picks the x offset and the high bit the y offset, 0.25 or 0.75
                // each. A pixel with three of its four samples inside gets an alpha of 0.75.
                for (int s = 0; s < 4; s++)
                    if (Inside(pts, new Vector2(x + 0.25f + 0.5f * (s & 1), y + 0.25f + 0.5f * (s >> 1)))) hits++;
                // Shades from Gold at row 0 towards GoldDark. Pixels outside the star get this
                // colour too, only with alpha 0.
                var col = Color.Lerp(Palette.Gold, Palette.GoldDark, y / (float)size);
                t.SetPixel(x, y, col.WithAlpha(hits / 4f));
            }
        });
        t.name = "star";
        return Sprite.Whole(t);
    }

    /// <summary>
    /// Counts how many edges lie to the right of the point: an odd number means inside. This also
    /// works for the star's notches, where a test for convex shapes would fail.
    /// </summary>
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        bool inside = false;
        // j trails i by one and starts at the last corner, so the closing edge is tested as well.
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            // Only edges with ends on different sides of p.Y pass, which skips level edges and so
            // prevents a division by zero. For an edge from (0, 0) to (4, 8) and p = (1, 4), the
            // crossing is at x = 2; 1 is less, so the state flips.
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        }
        return inside;
    }
}
