using System.Numerics;

namespace MergeArena.Game.Battle;

/// <summary>
/// The coin popups of a level: made from their template when the level loads, taken by paying hits
/// and taken back 1.0 second (of game time) after each is shown, so a battle clones nothing. A
/// popup taken back is switched off and kept under the pool.
/// </summary>
public sealed class CoinPopupPool : Behaviour
{
    public static CoinPopupPool instance;

    /// <summary>The popup template the level's units show (their <c>text_pref</c>).</summary>
    public GameObject template;
    /// <summary>Popups made when the level loads; more are made only if a battle ever needs them at once.</summary>
    public int size = 24;

    // First in, first out: the popup taken is the one that has rested longest, never one still on screen last frame.
    private readonly Queue<CoinPopup> _free = new();
    private readonly List<(CoinPopup Popup, double Due)> _shown = new();
    private Vector3 _scale = Vector3.One;
    private Vector3 _labelStart;
    private Color _labelColor = Color.white;

    protected override void Awake()
    {
        instance = this;
        if (template == null) return;
        _scale = template.transform.localScale;
        var t = template.GetComponent<CoinPopup>();
        if (t != null)
        {
            if (t.label_holder != null) _labelStart = t.label_holder.localPosition;
            if (t.label != null) _labelColor = t.label.color;
        }
        // Room for every popup up front, so no list grows in the middle of a battle.
        _free.EnsureCapacity(size);
        _shown.EnsureCapacity(size);
        CoinPopup.ReserveLive(size);
        for (int i = 0; i < size; i++) Keep(Make());
    }

    /// <summary>True when popups of <paramref name="pref"/> come from this pool.</summary>
    public bool Serves(GameObject pref) => pref != null && ReferenceEquals(pref, template);

    private CoinPopup Make()
    {
        var g = Instantiate(template, transform);
        var p = g.GetComponent<CoinPopup>();
        return p;
    }

    private void Keep(CoinPopup p)
    {
        p.gameObject.SetActive(false);
        p.transform.SetParent(transform, false);
        _free.Enqueue(p);
    }

    /// <summary>
    /// A popup over <paramref name="victim"/>, placed as a fresh clone of the template would be: at the
    /// victim's position, unturned, a child of the victim, its label at the start of its rise.
    /// </summary>
    public GameObject Take(Transform victim)
    {
        CoinPopup p = null;
        while (_free.Count > 0 && p == null)
        {
            var candidate = _free.Dequeue();
            if (candidate.IsAlive()) p = candidate;
        }
        p ??= Make();
        var tr = p.transform;
        tr.SetParent(victim, false);
        tr.localScale = _scale;
        tr.position = victim.position;
        tr.rotation = Quaternion.Identity;
        p.Restart(_labelStart, _labelColor);
        p.gameObject.SetActive(true);
        // As the removal of a clone a second later would: by scaled time, at the end of that frame at the latest.
        _shown.Add((p, Time.timeAsDouble + 1.0));
        return p.gameObject;
    }

    protected override void Update()
    {
        double now = Time.timeAsDouble;
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            var (p, due) = _shown[i];
            if (!p.IsAlive()) { _shown.RemoveAt(i); continue; }
            if (now + 1e-9 < due) continue;
            _shown.RemoveAt(i);
            Keep(p);
        }
    }

    /// <summary>Popups ready to be shown; for tests and diagnostics.</summary>
    public int FreeCount => _free.Count;
}
