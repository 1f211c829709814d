using MergeArena.Engine.UI;

namespace MergeArena.Game.Battle;

/// <summary>A coin popup's label rises and fades over its one second of life.</summary>
public sealed class CoinPopup : Behaviour
{
    public Transform label_holder;
    public Text label;
    public float rise = 0.8f;
    /// <summary>Height of a popup's letters in world units.</summary>
    public const float LetterHeight = 0.45f;
    /// <summary>
    /// Quick hits on one unit stagger their popups' start: a new one starts just above any popup of
    /// the same unit still rising where it would appear, at most this high over the usual start, so
    /// each hit keeps its own popup and none covers another.
    /// </summary>
    public const float MaxLift = 1.8f;
    /// <summary>Room from one popup's letters to the next one's.</summary>
    public const float Spacing = LetterHeight + 0.01f;
    private float _age;

    protected override void Update()
    {
        _age += Time.deltaTime;
        if (label_holder != null)
        {
            var p = label_holder.localPosition;
            p.Y += rise * Time.deltaTime;
            label_holder.localPosition = p;
        }
        if (label != null) label.color = label.color.WithAlpha(Math.Clamp(1.25f - _age, 0f, 1f));
    }

    /// <summary>
    /// A paying hit's popup, in the order both unit kinds use: log, clone over the victim with a random
    /// horizontal offset, add to the level's earnings, the text, removal a second later, then the coins.
    /// </summary>
    public static void ShowAndPay(GameObject pref, Transform victim, int hit_coin)
    {
        Log.Write("coins");
        // The level's pool hands out a popup and takes it back a second later, as a clone would be removed.
        var pool = CoinPopupPool.instance;
        bool pooled = pool.IsAlive() && pool.Serves(pref);
        var clone = pooled ? pool.Take(victim) : Instantiate(pref, victim.position, System.Numerics.Quaternion.Identity, victim);
        var rt = clone.GetComponent<MergeArena.Engine.UI.RectTransform>();
        if (rt != null) rt.anchoredPosition = new System.Numerics.Vector2(Rng.Range(-1f, 1f), rt.anchoredPosition.Y);
        MergeArena.Game.Screen.UiManager.instance.calcul_total_coin_in_level(hit_coin);
        var popup = clone.GetComponent<CoinPopup>();
        popup?.Stagger();
        var label = popup != null && popup.label != null ? popup.label : clone.GetComponentInChildren<MergeArena.Engine.UI.Text>();
        if (label != null) label.text = Amount(hit_coin);
        if (!pooled) Destroy(clone, 1.0f);
        MergeArena.Game.Screen.UiManager.instance.increase_money(hit_coin);
    }

    private static readonly Dictionary<int, string> Amounts = new();

    /// <summary>
    /// The label of a paying hit, the amount followed by "$". Each unit pays a fixed amount, so a
    /// battle has only a few: each is made once.
    /// </summary>
    public static string Amount(int coins)
    {
        lock (Amounts)
        {
            if (Amounts.TryGetValue(coins, out var s)) return s;
            s = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) + "$";
            // Scaled levels pay ever larger amounts; past a few thousand kinds start over.
            if (Amounts.Count >= 4096) Amounts.Clear();
            Amounts[coins] = s;
            return s;
        }
    }

    /// <summary>Back to the start of its life, as a fresh clone of the template: label at its first height and colour.</summary>
    public void Restart(System.Numerics.Vector3 labelStart, Color labelColor)
    {
        _age = 0f;
        if (label_holder != null) label_holder.localPosition = labelStart;
        if (label != null) label.color = labelColor;
    }

    /// <summary>The popups on screen now, of every unit.</summary>
    private static readonly List<CoinPopup> Live = new();

    private static void ResetStatics() => Live.Clear();

    /// <summary>The screen boxes of the other popups while a new one finds its height; kept so a hit allocates nothing.</summary>
    private static readonly List<(float x0, float y0, float x1, float y1)> Others = new();

    /// <summary>Makes room for <paramref name="count"/> popups on screen at once.</summary>
    public static void ReserveLive(int count)
    {
        Live.EnsureCapacity(count);
        Others.EnsureCapacity(count);
    }

    protected override void OnEnable() => Live.Add(this);
    protected override void OnDisable() => Live.Remove(this);

    /// <summary>How finely the start heights are tried, in world units.</summary>
    private const float Step = 0.06f;

    /// <summary>
    /// Starts this new popup at the lowest height (up to <see cref="MaxLift"/> over the usual start) where
    /// its letters cover no other popup on screen, of this unit or one beside it. They rise alike, so
    /// once apart they stay apart.
    /// </summary>
    private void Stagger()
    {
        if (label_holder == null) return;
        var cam = Camera.main;
        var start = label_holder.localPosition;
        var origin = label_holder.parent.position + start;
        // The others stand still while the heights are tried: their boxes are worked out once.
        Others.Clear();
        for (int i = 0; i < Live.Count; i++)
        {
            var other = Live[i];
            if (ReferenceEquals(other, this) || other.label_holder == null || !other.IsAlive()) continue;
            Others.Add(ScreenBox(cam, other.label_holder.position, Width(other)));
        }
        float width = Width(this);
        float best = 0f, bestCover = float.MaxValue;
        for (float lift = 0f; lift <= MaxLift + 1e-4f; lift += Step)
        {
            var mine = ScreenBox(cam, origin + new System.Numerics.Vector3(0, lift, 0), width);
            float cover = 0f;
            for (int i = 0; i < Others.Count; i++) cover += Covered(mine, Others[i]);
            if (cover <= 0f) { best = lift; bestCover = 0f; break; }
            if (cover < bestCover) { best = lift; bestCover = cover; }
        }
        label_holder.localPosition = new System.Numerics.Vector3(start.X, start.Y + best, start.Z);
    }

    /// <summary>The box of a popup's letters on screen (in world units where there is no camera).</summary>
    private static (float x0, float y0, float x1, float y1) ScreenBox(Camera cam, System.Numerics.Vector3 at, float width)
    {
        if (cam == null) return (at.X - width / 2f, at.Y - Spacing / 2f, at.X + width / 2f, at.Y + Spacing / 2f);
        var c = cam.WorldToScreenPoint(at);
        if (float.IsNaN(c.X)) return (0, 0, 0, 0);
        // Pixels per world unit at that depth.
        float k = MergeArena.Engine.Core.Screen.height / (2f * c.Z * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f));
        float hw = width * k / 2f, hh = Spacing * k / 2f;
        return (c.X - hw, c.Y - hh, c.X + hw, c.Y + hh);
    }

    private static float Covered((float x0, float y0, float x1, float y1) a, (float x0, float y0, float x1, float y1) b)
    {
        float w = MathF.Min(a.x1, b.x1) - MathF.Max(a.x0, b.x0), h = MathF.Min(a.y1, b.y1) - MathF.Max(a.y0, b.y0);
        return w > 0f && h > 0f ? w * h : 0f;
    }

    private static float Width(CoinPopup p)
    {
        var c = p.label_holder?.gameObject.GetComponent<Canvas>();
        return c == null ? 1f : c.worldSize.X * c.worldUnitsPerPixel;
    }
}
