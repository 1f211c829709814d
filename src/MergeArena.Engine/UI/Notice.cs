using System.Numerics;

namespace MergeArena.Engine.UI;

/// <summary>
/// A short message near the bottom of the screen for a moment ("Muted", "No browser could open
/// the page"): above every panel, never in the pointer's way, and kept across scene loads. One at
/// a time; a new one replaces the one showing.
/// </summary>
public sealed class Notice : Behaviour
{
    /// <summary>How long a notice stays, in unscaled seconds (a paused game still shows it).</summary>
    public const float Seconds = 2.2f;

    public GameObject? box;
    public Text? label;
    private float _until;

    /// <summary>The text on screen now, or null.</summary>
    public static string? Showing
    {
        get
        {
            var n = GameEngine.HasCurrent ? GameEngine.Current.Get<Notice>() : null;
            return n.IsAlive() && n.box.IsAlive() && n.box.activeSelf ? n.label!.text : null;
        }
    }

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> from now.</summary>
    public static void Show(string text, float seconds = Seconds)
    {
        if (!GameEngine.HasCurrent || string.IsNullOrEmpty(text)) return;
        var n = Instance();
        n.label!.text = text;
        n._until = Time.unscaledTime + seconds;
        n.box!.SetActive(true);
    }

    protected internal override void Update()
    {
        if (box.IsAlive() && box.activeSelf && Time.unscaledTime >= _until) box.SetActive(false);
    }

    private static Notice Instance()
    {
        var e = GameEngine.Current;
        var n = e.Get<Notice>();
        if (n.IsAlive() && n.box.IsAlive()) return n;

        var root = new GameObject("Notice");
        // Above every screen and panel of the game.
        root.AddComponent<Canvas>().sortingOrder = 32000;
        DontDestroyOnLoad(root);
        var boxGo = new GameObject("Box");
        boxGo.transform.SetParent(root.transform, false);
        var rt = boxGo.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.sizeDelta = new Vector2(460, 66);
        rt.anchoredPosition = new Vector2(0, -190);
        rt.fitMargin = 8;
        var face = boxGo.AddComponent<Image>();
        face.color = new Color(0.09f, 0.1f, 0.18f, 0.9f);
        face.cornerRadius = 24;
        face.raycastTarget = false;
        var textGo = new GameObject("Text");
        textGo.transform.SetParent(boxGo.transform, false);
        textGo.AddComponent<RectTransform>().Stretch(14);
        var t = textGo.AddComponent<Text>();
        t.fontSize = 28; t.bold = true; t.color = Color.white; t.richText = false; t.wrap = false;
        n = root.AddComponent<Notice>();
        n.box = boxGo;
        n.label = t;
        boxGo.SetActive(false);
        e.Register(n);
        return n;
    }
}
