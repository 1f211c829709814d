using System.Numerics;

namespace MergeArena.Engine.UI;

// The namespace MergeArena.Engine.Input would hide the class of the same name here.
using Input = MergeArena.Engine.Input.Input;

/// <summary>
/// A horizontally paged list that snaps to whole pages. Sits on the viewport object; lays out the
/// children of <see cref="content"/> side by side, <see cref="itemsPerPage"/> to a page of the
/// viewport's width. The pointer drags it (press on the viewport, then it follows the pointer while
/// held), the mouse wheel over the viewport and the Left/Right keys move one page, and a release
/// eases to the nearest page on unscaled time. Switching it off freezes it; switching it on again
/// measures the pages from the content as it then is.
/// </summary>
public sealed class PagedScrollView : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    // The pointer in UI units: the UI may be drawn larger than the screen it lays out in.
    private static System.Numerics.Vector2 UiPointer => UiSystem.Current?.ToUi(Input.mousePosition) ?? Input.mousePosition;

    /// <summary>The rectangle whose children are the items; moved sideways to scroll.</summary>
    public RectTransform? content;
    /// <summary>Items laid out on one page.</summary>
    public int itemsPerPage = 1;
    /// <summary>Unscaled seconds of the eased move to a page.</summary>
    public float snapDuration = 0.25f;
    /// <summary>Left and Right arrow keys move a page.</summary>
    public bool keyboardNavigation = true;
    /// <summary>The wheel over the viewport moves a page.</summary>
    public bool wheelNavigation = true;
    /// <summary>A press that moved further than this many pixels was a drag, not a press of the control under it.</summary>
    public float clickSlop = 12f;

    private float _offset;
    private float _from, _to, _animStart;
    private bool _animating;
    private bool _dragging;
    private float _dragStartX, _dragStartOffset;
    private int _page;
    private Selectable? _suppressed;
    private int _laidOutItems = -1;
    private float _laidOutWidth = -1f;

    /// <summary>The page shown (the one the view is moving to during a snap).</summary>
    public int CurrentPage => _page;

    /// <summary>Pages of the content; 0 when it has no items.</summary>
    public int PageCount { get { int n = CountItems(); int per = Math.Max(1, itemsPerPage); return (n + per - 1) / per; } }

    /// <summary>How far the content is scrolled, in reference pixels from the first page.</summary>
    public float ScrollOffset => _offset;

    /// <summary>True while the pointer drags the content.</summary>
    public bool IsDragging => _dragging;

    // Pages are measured in the content's own units: a panel shrunk to fit a large UI scale draws them smaller.
    private float PageWidth => MathF.Max(1f, UiSystem.RectOf(gameObject, out float s).width / (s > 0f ? s : 1f));
    private float ContentScale { get { UiSystem.RectOf(gameObject, out float s); return s > 0f ? s : 1f; } }

    /// <summary>Eases to page <paramref name="page"/>, clamped to the pages there are.</summary>
    public void GoToPage(int page)
    {
        Layout(force: false);
        int last = Math.Max(0, PageCount - 1);
        _page = Math.Clamp(page, 0, last);
        _from = _offset;
        _to = _page * PageWidth;
        _animStart = Time.unscaledTime;
        _animating = snapDuration > 0f && MathF.Abs(_to - _from) > 0.01f;
        if (!_animating) SetOffset(_to);
    }

    /// <summary>Shows page <paramref name="page"/> at once, without motion.</summary>
    public void JumpToPage(int page)
    {
        GoToPage(page);
        _animating = false;
        SetOffset(_to);
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!isActiveAndEnabled) return;
        _dragging = true;
        _animating = false;
        // Followed through the pointer while held, so the start is taken from the same source.
        _dragStartX = UiPointer.X;
        _dragStartOffset = _offset;
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_dragging) return;
        if (MathF.Abs(UiPointer.X - _dragStartX) > clickSlop) SuppressClick(e.pressTarget);
        Release();
    }

    // The click is judged right after this release; the control is made inert until the next frame tick.
    private void SuppressClick(GameObject? target)
    {
        for (var t = target?.transform; t != null && t != transform; t = t.parent)
        {
            var sel = t.gameObject.GetComponent<Selectable>();
            if (sel == null) continue;
            if (sel.interactable) { sel.interactable = false; _suppressed = sel; }
            return;
        }
    }

    private void RestoreClick()
    {
        if (_suppressed != null) { _suppressed.interactable = true; _suppressed = null; }
    }

    protected internal override void OnEnable()
    {
        // The content may have been rebuilt while the view was off: measure it again.
        Layout(force: true);
        int last = Math.Max(0, PageCount - 1);
        _page = Math.Clamp(_page, 0, last);
        _animating = false;
        SetOffset(_page * PageWidth);
    }

    protected internal override void OnDisable()
    {
        RestoreClick();
        _dragging = false;
        _animating = false;
    }

    protected internal override void Update()
    {
        RestoreClick();
        if (Layout(force: false))
        {
            _page = Math.Clamp(_page, 0, Math.Max(0, PageCount - 1));
            if (!_dragging && !_animating) SetOffset(_page * PageWidth);
        }

        if (_dragging)
        {
            // The release may be missed (pointer let go off every control): the held state decides.
            if (!Input.GetMouseButton(0)) { Release(); }
            else
            {
                float dx = (UiPointer.X - _dragStartX) / ContentScale;
                SetOffset(Math.Clamp(_dragStartOffset - dx, 0f, MaxOffset()));
                return;
            }
        }

        if (wheelNavigation)
        {
            float wheel = Input.mouseScrollDelta;
            if (wheel != 0f && UiSystem.RectOf(gameObject).Contains(UiPointer))
                GoToPage(_page + (wheel > 0f ? -1 : 1));
        }
        if (keyboardNavigation)
        {
            if (Input.GetKeyDown(Key.Left)) GoToPage(_page - 1);
            else if (Input.GetKeyDown(Key.Right)) GoToPage(_page + 1);
        }

        if (_animating)
        {
            float t = Math.Clamp((Time.unscaledTime - _animStart) / snapDuration, 0f, 1f);
            float eased = 1f - (1f - t) * (1f - t) * (1f - t);
            SetOffset(_from + (_to - _from) * eased);
            if (t >= 1f) _animating = false;
        }
    }

    private void Release()
    {
        _dragging = false;
        GoToPage((int)MathF.Round(_offset / PageWidth));
    }

    private float MaxOffset() => Math.Max(0, PageCount - 1) * PageWidth;

    private int CountItems()
    {
        if (content == null) return 0;
        int n = 0;
        var children = content.transform.children;
        for (int i = 0; i < children.Count; i++) if (IsItem(children[i])) n++;
        return n;
    }

    // Items destroyed this frame are still children until the frame ends; they take no slot.
    private static bool IsItem(Transform t) => t.gameObject.activeSelf && !t.gameObject._destroyed && !t.gameObject._destroyPending;

    /// <summary>Places the items side by side; true when the number of items or the page width changed.</summary>
    private bool Layout(bool force)
    {
        if (content == null) return false;
        int n = CountItems();
        float width = PageWidth;
        if (!force && n == _laidOutItems && width == _laidOutWidth) return false;
        _laidOutItems = n;
        _laidOutWidth = width;
        int per = Math.Max(1, itemsPerPage);
        float slot = width / per;
        var children = content.transform.children;
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (!IsItem(children[i])) continue;
            var rt = children[i].gameObject.GetComponent<RectTransform>();
            if (rt == null) { k++; continue; }
            rt.anchorMin = new Vector2(0f, 0.5f);
            rt.anchorMax = new Vector2(0f, 0.5f);
            rt.anchoredPosition = new Vector2((k + 0.5f) * slot, rt.anchoredPosition.Y);
            k++;
        }
        int pages = (n + per - 1) / per;
        float total = Math.Max(1, pages) * width;
        content.anchorMin = new Vector2(0f, 0f);
        content.anchorMax = new Vector2(0f, 1f);
        content.sizeDelta = new Vector2(total, content.sizeDelta.Y);
        SetOffset(_offset);
        return true;
    }

    private void SetOffset(float offset)
    {
        _offset = offset;
        if (content == null) return;
        float total = content.sizeDelta.X;
        content.anchoredPosition = new Vector2(total / 2f - offset, content.anchoredPosition.Y);
    }
}
