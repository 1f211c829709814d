/*
 * Builds the rows from the catalogue held by MoreGame.instance when the screen starts, with one
 * page marker per row where the marker objects are set. Update then polls that catalogue until its
 * icons are complete, refills the existing rows once, and on every frame recolours the markers and
 * switches between the list and the message shown without rows. Rows and catalogue entries are
 * matched by index, so both must keep the same order.
 */
using MergeArena.Engine.UI;

namespace MergeArena.Services.Promo;

/// <summary>
/// The more-games screen: one row per catalogue entry in a paged, snapping list, drawn when the
/// screen starts and refreshed once when the catalogue reports its icons complete.
/// </summary>
public sealed class DrawMoreGame : Behaviour
{
    public RectTransform scrollContent;
    public GameObject MoreGameTemplate;
    public PagedScrollView _PagedScroll;
    public PagedScrollView _PagedScrollForJambers;
    public float DalyTime = 0.5f;
    public GameObject Spinners;
    public RectTransform SpinnersContent;
    public List<MoreGameItmeManager> listMoreGameItmeManager = new();
    public bool IsReimport;

    /// <summary>Colours of the page marker of the page shown and of the others.</summary>
    public Color markerOn = Color.white;
    public Color markerOff = new(1f, 1f, 1f, 0.4f);
    /// <summary>Distance between the centres of neighbouring page markers.</summary>
    public float markerSpacing = 28f;
    /// <summary>
    /// Marker count at the last placement; -1 equals no real count, so the first pass always places
    /// them.
    /// </summary>
    private int _markersPlaced = -1;

    /// <summary>Shown instead of the list while the screen has no rows: the catalogue is loading, or it cannot be had.</summary>
    public Text noGames;
    /// <summary>Shown only while there are rows to swipe through.</summary>
    public GameObject swipeHint;
    public const string Loading = "Loading games...";
    public const string Unavailable = "The list of games is unavailable right now.";

    /// <summary>
    /// Falls back to one shared empty list, so callers can loop without null checks; nothing may be
    /// added to that list.
    /// </summary>
    private static List<MoreGames> Catalogue =>
        MoreGame.instance.IsAlive() ? MoreGame.instance._MoreGameData?.Data ?? Empty : Empty;
    private static readonly List<MoreGames> Empty = new();

    protected override void Start()
    {
        // Paging stays off while rows are cleared and added; DrawUI turns it back on after the
        // last row.
        if (_PagedScroll.IsAlive()) _PagedScroll.enabled = false;
        ClearOldElement();
        DrawUI();
        ShowEmpty();
    }

    protected override void Update()
    {
        var mg = MoreGame.instance;
        // IsReimport makes this a one-time step, though DataComplite stays true on later frames.
        if (mg.IsAlive() && mg.DataComplite && !IsReimport)
        {
            IsReimport = true;
            ReimportImage();
        }
        ShowPageMarker();
        ShowEmpty();
    }

    private void ShowEmpty()
    {
        bool empty = listMoreGameItmeManager.Count == 0;
        // The hint must be active exactly when the list is not empty, so equality of the two flags
        // means it has to be switched.
        if (swipeHint.IsAlive() && swipeHint.activeSelf == empty) swipeHint.SetActive(!empty);
        if (!noGames.IsAlive()) return;
        if (noGames.gameObject.activeSelf != empty) noGames.gameObject.SetActive(empty);
        if (!empty) return;
        var mg = MoreGame.instance;
        bool asking = mg.IsAlive() && mg.Fetching && !mg.MoreGameDataLoaded;
        string text = asking ? Loading : Unavailable;
        // Only the two constants are assigned here, so comparing references is enough to avoid
        // setting the same text every frame.
        if (!ReferenceEquals(noGames.text, text)) noGames.text = text;
    }

    public void ClearOldElement()
    {
        if (!scrollContent.IsAlive()) return;
        foreach (var child in scrollContent.transform.children) Destroy(child.gameObject);
        listMoreGameItmeManager.Clear();
    }

    public void DrawUI()
    {
        var entries = Catalogue;
        for (int i = 0; i < entries.Count; i++)
        {
            var row = Instantiate(MoreGameTemplate, scrollContent.transform);
            var item = row.GetComponent<MoreGameItmeManager>();
            item.SetItems(entries[i], false);
            listMoreGameItmeManager.Add(item);
            if (Spinners.IsAlive() && SpinnersContent.IsAlive()) Instantiate(Spinners, SpinnersContent.transform);
        }
        if (_PagedScroll.IsAlive()) _PagedScroll.enabled = true;
    }

    public void ReimportImage()
    {
        var entries = Catalogue;
        // Bounded by both counts, because the catalogue object can be replaced by a download after
        // the rows were drawn.
        for (int i = 0; i < listMoreGameItmeManager.Count && i < entries.Count; i++)
            if (listMoreGameItmeManager[i].IsAlive()) listMoreGameItmeManager[i].SetItems(entries[i]);
    }

    public void EnableDesableMoreGAME() { }

    private void ShowPageMarker()
    {
        if (!SpinnersContent.IsAlive() || !_PagedScroll.IsAlive()) return;
        var markers = SpinnersContent.transform.children;
        int page = _PagedScroll.CurrentPage;
        bool place = markers.Count != _markersPlaced;
        _markersPlaced = markers.Count;
        for (int i = 0; i < markers.Count; i++)
        {
            // Centres the markers around x = 0: at spacing 28, three markers sit at -28, 0 and 28,
            // four at -42, -14, 14 and 42.
            if (place && markers[i].gameObject.GetComponent<RectTransform>() is { } rt)
                rt.anchoredPosition = new System.Numerics.Vector2((i - (markers.Count - 1) / 2f) * markerSpacing, 0f);
            var img = markers[i].gameObject.GetComponent<Image>();
            if (img != null) img.color = i == page ? markerOn : markerOff;
        }
    }
}
