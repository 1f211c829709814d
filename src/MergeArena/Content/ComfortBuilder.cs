using System.Numerics;
using MergeArena.Engine.UI;
using MergeArena.Game.Screen;

namespace MergeArena.Content;

/// <summary>
/// The desktop settings panel: music and effects volume, mute (also on F8), screen shake and UI
/// size. It reads and writes the engine's <see cref="ComfortSettings"/> and saves on every change.
/// </summary>
public static class ComfortBuilder
{
    public static readonly int[] ScalePercents = { 100, 125, 150, 175, 200 };
    private static readonly Color Grey = Color.Hex("#9AA3AE");
    private static readonly Color GreyDark = Color.Hex("#6E7782");

    /// <summary>
    /// Builds the panel (closed) on <paramref name="canvas"/> and an open button at the canvas's top
    /// right; hang the button where it belongs. Opening shows the settings as they are now (F8 may
    /// have changed the mute since).
    /// </summary>
    public static (Button open, GameObject panel) BuildPanel(Transform canvas)
    {
        var settings = GameEngine.Current.Get<ComfortSettings>();
        if (settings == null)
        {
            // No host gave us a file: the settings still work for this run.
            settings = new ComfortSettings();
            GameEngine.Current.Register(settings);
        }

        // The open button first, so the open panel's backdrop covers it.
        var open = UiKit.Button(canvas, "OpenComfortSettings", null, Palette.Blue, Palette.BlueDark, 1f, 0f, 78, 78, -52, 52);
        var gear = UiKit.At(open.transform, "Icon", 0.5f, 0.5f, 46, 46, 0, -3).gameObject.AddComponent<Image>();
        gear.sprite = ScreenArt.Gear; gear.preserveAspect = true; gear.raycastTarget = false;
        var (panel, card) = FitModal(canvas, "ComfortSettings", "SETTINGS");
        var c = card.transform;
        bool syncing = false;
        void Changed()
        {
            if (syncing) return;
            settings.Commit();
        }

        var music = VolumeRow(c, "Music", "Music", 92, v => { settings.MusicVolume = v; Changed(); });
        var effects = VolumeRow(c, "Effects", "Effects", 174, v => { settings.EffectsVolume = v; Changed(); });
        var mute = ToggleRow(c, "Mute", "Mute  (F8)", 274, on => { settings.Muted = on; Changed(); });
        var shake = ToggleRow(c, "ScreenShake", "Screen shake", 330, on => { settings.ScreenShake = on; Changed(); });

        Caption(Row(c, "UiSizeLabel", 370, 32), "Interface size (%)", 26, Palette.Ink, TextAnchor.MiddleLeft);
        var strip = Row(c, "UiSize", 412, 50);
        var faces = new Image[ScalePercents.Length];
        void ShowScale()
        {
            int pick = NearestScale(settings.UiScale);
            for (int i = 0; i < faces.Length; i++)
            {
                bool on = i == pick;
                faces[i].sprite = Art.SpriteFactory.Button(on ? Palette.Good : Palette.Blue, on ? Palette.GoodDark : Palette.BlueDark, (on ? Palette.GoodDark : Palette.BlueDark).Scale(0.72f), false);
            }
        }
        for (int i = 0; i < ScalePercents.Length; i++)
        {
            int percent = ScalePercents[i];
            // Five equal parts of the row, so they fit however narrow the panel gets.
            var b = UiKit.Button(strip.transform, "Scale" + percent, percent.ToString(System.Globalization.CultureInfo.InvariantCulture), Palette.Blue, Palette.BlueDark, 0f, 0.5f, 0, 50, 0, 0, 22);
            var rt = b.GetComponent<RectTransform>();
            rt.anchorMin = new Vector2(i / 5f, 0.5f); rt.anchorMax = new Vector2((i + 1) / 5f, 0.5f);
            rt.sizeDelta = new Vector2(-4, 50);
            b.onClick.AddListener(() =>
            {
                SoundManager.instance?.PlaySound("button");
                settings.UiScale = percent / 100f;
                Changed();
                ShowScale();
            });
            faces[i] = b.GetComponent<Image>();
        }

        void Close()
        {
            SoundManager.instance?.PlaySound("button");
            panel.SetActive(false);
        }
        CloseButton(c).onClick.AddListener(Close);
        panel.AddComponent<EscapeClosable>().close = Close;

        void Sync()
        {
            syncing = true;
            music.Show(settings.MusicVolume);
            effects.Show(settings.EffectsVolume);
            mute.Show(settings.Muted);
            shake.Show(settings.ScreenShake);
            syncing = false;
            ShowScale();
        }
        Sync();

        open.onClick.AddListener(() =>
        {
            SoundManager.instance?.PlaySound("button");
            Sync();
            panel.SetActive(true);
        });

        panel.SetActive(false);
        return (open, panel);
    }

    /// <summary>Side margin of the panel and of its rows, in layout pixels.</summary>
    internal const float Margin = 12f, Pad = 18f;
    /// <summary>Tall enough for the content, short enough to fit the layout screen at 200 % (480 high).</summary>
    internal const float CardHeight = 456f;

    /// <summary>
    /// A dimmed backdrop with a card as wide as the layout screen allows: the panel still fits when
    /// the UI scale narrows the layout, so its controls (the scale buttons among them) stay reachable.
    /// </summary>
    internal static (GameObject panel, RectTransform card) FitModal(Transform parent, string name, string title)
    {
        var root = UiKit.Fill(parent, name);
        root.gameObject.AddComponent<Image>().color = Palette.Dim;
        var card = UiKit.Rect(root.transform, "Card", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-2 * Margin, CardHeight), Vector2.Zero);
        UiKit.Box(card, Palette.Panel, 28, shadow: true, border: 4).borderColor = Palette.PanelEdge;
        var band = UiKit.Rect(card.transform, "TitleBand", new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-2 * Pad - 60, 60), new Vector2(-20, 38));
        UiKit.Box(band, Palette.Primary, 22);
        UiKit.FillLabel(band.transform, "Title", title, 34, Palette.White, outline: true);
        return (root.gameObject, card);
    }

    /// <summary>A strip across the card at <paramref name="y"/> (its centre, from the card's top).</summary>
    internal static RectTransform Row(Transform card, string name, float y, float h) =>
        UiKit.Rect(card, name, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-2 * Pad, h), new Vector2(0, y));

    internal static Text Caption(RectTransform rt, string text, int size, Color color, TextAnchor align = TextAnchor.MiddleCenter, bool bold = true)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color; t.alignment = align; t.bold = bold;
        return t;
    }

    /// <summary>The red cross in the card's top right corner.</summary>
    internal static Button CloseButton(Transform card)
    {
        var close = UiKit.Button(card, "Close", null, Palette.Bad, Palette.Bad.Scale(0.8f), 1f, 0f, 56, 56, -Pad - 18, 38);
        var cross = UiKit.At(close.transform, "Icon", 0.5f, 0.5f, 34, 34, 0, -3).gameObject.AddComponent<Image>();
        cross.sprite = ScreenArt.Cross; cross.preserveAspect = true; cross.raycastTarget = false;
        return close;
    }

    /// <summary>The index in <see cref="ScalePercents"/> closest to a scale.</summary>
    public static int NearestScale(float scale)
    {
        int best = 0;
        for (int i = 1; i < ScalePercents.Length; i++)
            if (MathF.Abs(ScalePercents[i] / 100f - scale) < MathF.Abs(ScalePercents[best] / 100f - scale)) best = i;
        return best;
    }

    /// <summary>
    /// A label, a bar to tap at any point and − / + steps of 10 %. The slider's listener fires on
    /// every change, taps and steps alike.
    /// </summary>
    private sealed record VolumeControl(Slider Slider, Text Percent)
    {
        public void Show(float v)
        {
            Slider.value = v;
            Percent.text = PercentText(Slider.value);
        }
    }

    private sealed record SwitchControl(Toggle Toggle, Text State)
    {
        public void Show(bool on)
        {
            Toggle.SetIsOnWithoutNotify(on);
            State.text = on ? "ON" : "OFF";
        }
    }

    private static string PercentText(float v) => MathF.Round(v * 100f) + " %";

    private static VolumeControl VolumeRow(Transform card, string name, string caption, float y, Action<float> onChange)
    {
        var head = Row(card, name, y, 34);
        Caption(head, caption, 26, Palette.Ink, TextAnchor.MiddleLeft);
        var percent = Caption(UiKit.Fill(head.transform, "Percent"), "", 22, Palette.Ink.WithAlpha(0.75f), TextAnchor.MiddleRight);

        var bar = Row(card, name + "Bar", y + 42, 44);
        var track = UiKit.Rect(bar.transform, "Track", new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-112, 28), Vector2.Zero);
        UiKit.Box(track, Palette.Ink.WithAlpha(0.18f), 14);
        var fillRt = UiKit.Fill(track.transform, "Fill", 3);
        var fill = UiKit.Box(fillRt, Palette.Gold, 11);
        fill.type = ImageType.Filled;
        fill.raycastTarget = false;
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.minValue = 0f; slider.maxValue = 1f;
        slider.fillImage = fill;
        slider.onValueChanged.AddListener(v =>
        {
            percent.text = PercentText(v);
            onChange(v);
        });

        var tap = track.gameObject.AddComponent<Button>();
        tap.onClick.AddListener(() =>
        {
            var r = UiSystem.RectOf(track.gameObject);
            var p = UiSystem.Current?.ToUi(Input.mousePosition) ?? Input.mousePosition;
            if (r.width > 0) slider.value = MathF.Round(Math.Clamp((p.X - r.x) / r.width, 0f, 1f) * 20f) / 20f;
        });
        var down = UiKit.Button(bar.transform, "Down", "-", Palette.Blue, Palette.BlueDark, 0f, 0.5f, 48, 44, 24, 0, 30);
        down.onClick.AddListener(() => { SoundManager.instance?.PlaySound("button"); slider.value = Step(slider.value, -1); });
        var up = UiKit.Button(bar.transform, "Up", "+", Palette.Blue, Palette.BlueDark, 1f, 0.5f, 48, 44, -24, 0, 30);
        up.onClick.AddListener(() => { SoundManager.instance?.PlaySound("button"); slider.value = Step(slider.value, 1); });
        return new VolumeControl(slider, percent);
    }

    private static float Step(float v, int dir) => Math.Clamp(MathF.Round(v * 10f + dir) / 10f, 0f, 1f);

    /// <summary>A row with a caption and a switch that reads ON (green) or OFF (grey).</summary>
    private static SwitchControl ToggleRow(Transform card, string name, string caption, float y, Action<bool> onChange)
    {
        var row = Row(card, name, y, 48);
        // The caption stops short of the switch, so a narrow panel shrinks the text instead of covering it.
        Caption(UiKit.Rect(row.transform, "Label", Vector2.Zero, Vector2.One, new Vector2(-106, 0), new Vector2(-53, 0)), caption, 26, Palette.Ink, TextAnchor.MiddleLeft);
        var sw = UiKit.At(row.transform, "Switch", 1f, 0.5f, 96, 44, -48, 0);
        var offFace = UiKit.Box(sw, Grey, 22, border: 3);
        offFace.borderColor = GreyDark;
        var onRt = UiKit.Fill(sw.transform, "On");
        var onFace = UiKit.Box(onRt, Palette.Good, 22, border: 3);
        onFace.borderColor = Palette.GoodDark;
        onFace.raycastTarget = false;
        var state = UiKit.FillLabel(sw.transform, "State", "OFF", 22, Palette.White, outline: true);
        state.raycastTarget = false;
        var toggle = sw.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = offFace;
        toggle.graphic = onFace;
        toggle.onValueChanged.AddListener(on =>
        {
            state.text = on ? "ON" : "OFF";
            SoundManager.instance?.PlaySound("button");
            onChange(on);
        });
        toggle.SetIsOnWithoutNotify(false);
        return new SwitchControl(toggle, state);
    }
}
