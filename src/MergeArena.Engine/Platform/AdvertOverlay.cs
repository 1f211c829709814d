/*
 * Draws a house advert over the game with simple moving shapes, a countdown and a close control.
 * Build makes the object tree, fills the component's fields and leaves it switched off; Begin
 * resets the run and switches it on, so one tree can be shown repeatedly. While it is up, Update
 * derives the elapsed time from the unscaled clock, then animation and countdown read that value.
 * Elapsed time and close presses are passed to the service, and the overlay leaves the screen when
 * Hide is called.
 */
using System.Numerics;

namespace MergeArena.Engine.Platform;

/// <summary>The overlay's component: animation, countdown and the close control.</summary>
public sealed class AdvertOverlay : Behaviour
{
    internal OverlayAdvertService service = null!;
    internal Text countdown = null!;
    internal Button closeButton = null!;
    internal RectTransform logo = null!;
    internal Image[] shapes = Array.Empty<Image>();
    internal float elapsed;
    /// <summary>
    /// The unscaled clock at Begin; elapsed is measured from it.
    /// </summary>
    private double _startedAt;
    private bool _rewarded;
    /// <summary>
    /// Units per second. Animate flips a sign at each wall, and Begin leaves it alone, so a later
    /// advert sets off in the direction the last one ended with.
    /// </summary>
    private Vector2 _logoVelocity = new(190f, 140f);
    /// <summary>
    /// The second now written in the countdown. The value -1 can't match a real one, which is at
    /// least 0, so it forces the next write.
    /// </summary>
    private int _shownSecond = -1;

    internal static AdvertOverlay Build(OverlayAdvertService service)
    {
        var root = new GameObject("AdvertOverlay");
        DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = 1000;

        var backdrop = Child(root.transform, "Backdrop").Stretch();
        var bg = backdrop.gameObject.AddComponent<Image>();
        bg.color = new Color(0.03f, 0.03f, 0.08f, 0.94f);
        bg.raycastTarget = true; // the game underneath gets no presses while an advert is up

        var screen = Child(backdrop.transform, "Video");
        screen.anchorMin = new Vector2(0.06f, 0.2f); screen.anchorMax = new Vector2(0.94f, 0.75f); screen.sizeDelta = Vector2.Zero;
        var screenImg = screen.gameObject.AddComponent<Image>();
        screenImg.color = Color.Hex("#2B3A67"); screenImg.cornerRadius = 18f; screenImg.raycastTarget = false;

        var shapes = new Image[4];
        var tints = new[] { "#FF8C42", "#FFD23F", "#3BCEAC", "#EE4266" };
        // Each shape takes the tint at its own index, so tints needs at least as many entries as
        // shapes. A radius of 23 is half of 46 and gives a disc; 6 gives a rounded square.
        for (int i = 0; i < shapes.Length; i++)
        {
            var s = Child(screen.transform, "Shape" + i);
            s.sizeDelta = new Vector2(46, 46);
            var img = s.gameObject.AddComponent<Image>();
            img.color = Color.Hex(tints[i]); img.cornerRadius = i % 2 == 0 ? 23f : 6f; img.raycastTarget = false;
            shapes[i] = img;
        }

        var logo = Child(screen.transform, "Logo");
        logo.sizeDelta = new Vector2(170, 64);
        var logoImg = logo.gameObject.AddComponent<Image>();
        logoImg.color = Color.Hex("#FFFFFF"); logoImg.cornerRadius = 14f; logoImg.raycastTarget = false;
        var logoText = Label(logo.transform, "LogoText", "Pebble", 30, Color.Hex("#2B3A67"));
        logoText.GetComponent<RectTransform>()!.Stretch();
        logoText.bold = true;

        var title = Label(backdrop.transform, "Title", "House ad", 30, new Color(1, 1, 1, 0.75f));
        var tr = title.GetComponent<RectTransform>()!;
        tr.anchorMin = new Vector2(0, 0.12f); tr.anchorMax = new Vector2(1, 0.12f); tr.sizeDelta = new Vector2(0, 44);

        var game = Label(backdrop.transform, "Game", OverlayAdvertService.HouseGame, 40, Color.white);
        game.bold = true;
        var gr = game.GetComponent<RectTransform>()!;
        gr.anchorMin = new Vector2(0, 0.81f); gr.anchorMax = new Vector2(1, 0.81f); gr.sizeDelta = new Vector2(0, 56);

        var count = Label(backdrop.transform, "Countdown", "", 32, Color.Hex("#FFD23F"));
        var cr = count.GetComponent<RectTransform>()!;
        cr.anchorMin = new Vector2(0, 0.89f); cr.anchorMax = new Vector2(1, 0.89f); cr.sizeDelta = new Vector2(0, 48);

        var close = Child(backdrop.transform, "Close");
        // Both anchors sit on one corner, so sizeDelta is the full size and the offset below leads
        // inwards from that corner.
        close.anchorMin = close.anchorMax = new Vector2(1, 0);
        close.sizeDelta = new Vector2(64, 64);
        close.anchoredPosition = new Vector2(-44, 44);
        var closeImg = close.gameObject.AddComponent<Image>();
        closeImg.color = new Color(1, 1, 1, 0.18f); closeImg.cornerRadius = 32f;
        var button = close.gameObject.AddComponent<Button>();
        button.targetGraphic = closeImg;
        Label(close.transform, "X", "×", 40, Color.white).GetComponent<RectTransform>()!.Stretch();

        var o = root.AddComponent<AdvertOverlay>();
        o.service = service;
        o.countdown = count;
        o.closeButton = button;
        o.logo = logo;
        o.shapes = shapes;
        button.onClick.AddListener(o.OnClosePressed);
        // Switched off only after the fields are filled, and it stays so until Begin.
        root.SetActive(false);
        return o;
    }

    private static RectTransform Child(Transform parent, string name)
    {
        var g = new GameObject(name);
        g.transform.SetParent(parent, false);
        return g.AddComponent<RectTransform>();
    }

    private static Text Label(Transform parent, string name, string text, int size, Color color)
    {
        var t = Child(parent, name).gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.outline = true;
        return t;
    }

    private void OnClosePressed() => service?.PressedClose();

    /// <summary>
    /// The reward flag, elapsed time and second are reset before UpdateCountdown, which reads them
    /// all. Without the reset to -1, a new advert starting on the second last shown would keep the
    /// old wording. Activation comes last, so the first visible frame already has the right text.
    /// </summary>
    internal void Begin(bool rewarded)
    {
        _rewarded = rewarded;
        elapsed = 0f;
        _startedAt = Time.unscaledTimeAsDouble;
        _shownSecond = -1;
        logo.anchoredPosition = Vector2.Zero;
        UpdateCountdown();
        gameObject.SetActive(true);
    }

    internal void Hide() => gameObject.SetActive(false);

    protected internal override void Update()
    {
        // From the clock's sum, not a float running total, so a 3 s advert ends on the 3 s frame.
        elapsed = (float)(Time.unscaledTimeAsDouble - _startedAt + 1e-6);
        Animate(Time.unscaledDeltaTime);
        UpdateCountdown();
        service?.Tick(elapsed);
    }

    private void UpdateCountdown()
    {
        float left = (service?.VideoSeconds ?? 0f) - elapsed;
        // Rounds up, so a 3 s advert reads 3 at the start and still 3 at 0.5 s (2.5 left). The
        // small margin keeps a float remainder such as 1.00005 from showing as 2.
        int s = Math.Max(0, (int)MathF.Ceiling(left - 1e-4f));
        // The text is rebuilt only when the whole second changes, not on each frame.
        if (s == _shownSecond) return;
        _shownSecond = s;
        countdown.text = s > 0
            ? (_rewarded ? "Reward in " : "Ad ends in ") + s + "…"
            : (_rewarded ? "Reward earned" : "Ad over");
    }

    private void Animate(float dt)
    {
        var area = UiSystem.RectOf(logo.transform.parent!.gameObject);
        var p = logo.anchoredPosition + _logoVelocity * dt;
        // The farthest the logo's centre may go from the middle: an area 800 wide gives (800 -
        // 170) / 2 = 315. The floor of 0 matters because Math.Clamp throws when its minimum
        // exceeds its maximum.
        float hx = MathF.Max(0, (area.width - logo.sizeDelta.X) / 2f), hy = MathF.Max(0, (area.height - logo.sizeDelta.Y) / 2f);
        // Pulling the position back to the edge as well as turning round keeps the logo from
        // staying outside and flipping again on the next frame.
        if (MathF.Abs(p.X) > hx) { _logoVelocity.X = -_logoVelocity.X; p.X = Math.Clamp(p.X, -hx, hx); }
        if (MathF.Abs(p.Y) > hy) { _logoVelocity.Y = -_logoVelocity.Y; p.Y = Math.Clamp(p.Y, -hy, hy); }
        logo.anchoredPosition = p;
        for (int i = 0; i < shapes.Length; i++)
        {
            // Shapes start a quarter turn apart and run at 1.3, 1.7, 2.1 and 2.5 radians per
            // second, so they drift out of step.
            float a = elapsed * (1.3f + 0.4f * i) + i * MathF.PI / 2f;
            var rt = shapes[i].rectTransform!;
            rt.anchoredPosition = new Vector2(MathF.Cos(a) * (area.width * 0.32f), MathF.Sin(a * 1.7f) * (area.height * 0.3f));
            // The scale swings between 0.45 and 1.15.
            float k = 0.8f + 0.35f * MathF.Sin(elapsed * 3f + i);
            rt.transform.localScale = new Vector3(k, k, 1f);
        }
    }
}
