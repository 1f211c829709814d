/*
 * Turns the pointer state into down, up and click calls on UI objects, and builds the draw order
 * those decisions rest on. Process runs in the input phase: a press hit-tests the point and
 * remembers the object, and the release uses that memory to end the pressed look and decide
 * whether it was a click. The hit test walks the collected graphics backwards, so the last drawn
 * is hit first. Each collection refills the same lists, so a list handed out earlier changes with
 * the next hit test.
 */
using System.Numerics;

namespace MergeArena.Engine.UI;

/// <summary>
/// Layout and pointer events of screen-space UI: finds the topmost graphic under the pointer
/// and sends pointer-down, pointer-up and click to the nearest handlers up its hierarchy.
/// Installed into the engine's input phase by <see cref="Install"/>.
/// </summary>
public sealed class UiSystem
{
    private GameObject _pressed;
    /// <summary>
    /// Set only when the pressed control was interactable, so it can be null while _pressed is not.
    /// </summary>
    private Selectable _pressedSelectable;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();

    /// <summary>True when the last pointer press landed on UI.</summary>
    public bool PressWasOnUi { get; private set; }

    public static UiSystem Install(Engine engine)
    {
        var ui = new UiSystem();
        engine.Register(ui);
        engine.InputPhase.Add(ui.Process);
        return ui;
    }

    public static UiSystem Current => Engine.Current.Get<UiSystem>();

    private void Process()
    {
        var input = Engine.Current.Input;
        if (!input.pointerDown && !input.pointerUp) return;
        var p = input.pointerPosition;
        // The press is handled before the release, so a frame that reports both still makes a
        // whole click.
        if (input.pointerDown)
        {
            var hit = HitTest(p);
            PressWasOnUi = hit != null;
            // A press on empty space stores null here, and the release that follows then does
            // nothing.
            _pressed = hit?.gameObject;
            _pressedSelectable = null;
            if (hit != null)
            {
                var data = new PointerEventData { position = p, pressTarget = _pressed };
                var sel = FindUp<Selectable>(_pressed);
                if (sel != null && sel.interactable) { sel.isPressed = true; sel.lastPressTime = Time.unscaledTime; _pressedSelectable = sel; }
                FindUp<IPointerDownHandler>(_pressed)?.OnPointerDown(data);
            }
        }
        if (input.pointerUp && _pressed != null)
        {
            var pressed = _pressed;
            // Cleared before any handler runs, so one press cannot be released twice.
            _pressed = null;
            if (_pressedSelectable != null) { _pressedSelectable.isPressed = false; _pressedSelectable = null; }
            var data = new PointerEventData { position = p, pressTarget = pressed };
            if (pressed.IsAlive()) FindUp<IPointerUpHandler>(pressed)?.OnPointerUp(data);
            // Tested again after the up handler, which may have moved, hidden or destroyed
            // objects.
            var now = HitTest(p);
            if (pressed.IsAlive() && now != null && IsSameControl(now.gameObject, pressed))
                FindUp<IPointerClickHandler>(pressed)?.OnPointerClick(data);
        }
    }

    /// <summary>
    /// Compares the nearest click handlers, not the graphics: pressing a button's label and
    /// releasing on its background still clicks. Without a click handler there is no match.
    /// </summary>
    private static bool IsSameControl(GameObject a, GameObject b)
    {
        var ca = FindUp<IPointerClickHandler>(a);
        return ca != null && ReferenceEquals(ca, FindUp<IPointerClickHandler>(b));
    }

    /// <summary>
    /// Starts at the object itself and goes up; a disabled behaviour is passed over and the search
    /// continues at the parent.
    /// </summary>
    private static T FindUp<T>(GameObject g) where T : class
    {
        for (var t = g?.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null && (c is not Behaviour b || b.isActiveAndEnabled)) return c;
        }
        return null;
    }

    /// <summary>The topmost raycast-target graphic at a point of the logical screen, or null.</summary>
    public Graphic HitTest(Vector2 p)
    {
        CollectDrawOrder();
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.raycastTarget || !g.isActiveAndEnabled) continue;
            // A see-through image without a sprite lets the pointer pass to what lies below,
            // unless it or an ancestor handles clicks or presses.
            if (g is Image img && img.color.a <= 0.001f && img.sprite == null && !HasHandler(g.gameObject)) continue;
            if (RectOf(g.gameObject).Contains(p)) return g;
        }
        return null;
    }

    private static bool HasHandler(GameObject g) => FindUp<IPointerClickHandler>(g) != null || FindUp<IPointerDownHandler>(g) != null;

    /// <summary>Screen-space canvases in draw order, each with its graphics in hierarchy order.</summary>
    public IReadOnlyList<Graphic> CollectDrawOrder()
    {
        _canvases.Clear();
        _graphics.Clear();
        foreach (var root in Engine.Current.Scenes.Roots()) CollectCanvases(root);
        // stable sort by order: insertion sort keeps scene order for equal orders
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i]; int j = i - 1;
            // Strictly greater, so equal orders never swap: 3, 1, 3 becomes 1, 3, 3 with the first
            // 3 still ahead.
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        foreach (var c in _canvases) CollectGraphics(c.gameObject);
        return _graphics;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    private void CollectCanvases(GameObject g)
    {
        if (!g.activeSelf || g._destroyed) return;
        var c = g.GetComponent<Canvas>();
        if (c != null && c.isActiveAndEnabled && c.renderMode == RenderMode.ScreenSpaceOverlay) { _canvases.Add(c); return; }
        foreach (var child in g.transform.children) CollectCanvases(child.gameObject);
    }

    private void CollectGraphics(GameObject g)
    {
        if (!g.activeSelf || g._destroyed) return;
        var comps = g.components;
        // A parent's graphics go in before its children's, so children are drawn over it and hit
        // first. A disabled graphic is left out, but its children are still visited.
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Graphic gr && gr.enabled) _graphics.Add(gr);
        foreach (var child in g.transform.children)
        {
            if (child.gameObject.GetComponent<Canvas>() is { } nested && nested.renderMode == RenderMode.ScreenSpaceOverlay) continue;
            CollectGraphics(child.gameObject);
        }
    }

    /// <summary>The rectangle of a UI object in logical screen pixels (world canvases: canvas pixels).</summary>
    public static UiRect RectOf(GameObject g)
    {
        // Climbs to the nearest canvas, or the screen if there is none, then resolves each
        // rectangle on the way back down. In a 200 by 100 parent at 0, 0, an unscaled default
        // RectTransform with no offset gets x 50, y 0, width 100, height 100.
        var canvas = g.GetComponent<Canvas>();
        if (canvas != null)
            return canvas.renderMode == RenderMode.WorldSpace
                ? new UiRect(-canvas.worldSize.X / 2f, -canvas.worldSize.Y / 2f, canvas.worldSize.X, canvas.worldSize.Y)
                : canvas.ScreenRect;
        var parent = g.transform.parent;
        var parentRect = parent == null ? new UiRect(0, 0, Screen.width, Screen.height) : RectOf(parent.gameObject);
        var rt = g.GetComponent<RectTransform>();
        return rt == null ? parentRect : rt.Resolve(parentRect);
    }

    /// <summary>Presses and releases the pointer over a UI object's centre in the next frame (tests, bots).</summary>
    public static void Click(Engine engine, GameObject g)
    {
        // The click still goes through the hit test, so a graphic lying over the centre receives
        // it instead.
        var c = RectOf(g).center;
        engine.Input.FeedPointerPosition(c);
        engine.Input.FeedPointerButton(true);
        engine.Input.FeedPointerButton(false);
    }
}
