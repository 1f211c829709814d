using System.Numerics;

namespace MergeArena.Engine.UI;

/// <summary>
/// Layout and pointer events of screen-space UI: finds the topmost graphic under the pointer
/// and sends pointer-down, pointer-up and click to the nearest handlers up its hierarchy.
/// Installed into the engine's input phase by <see cref="Install"/>.
/// </summary>
public sealed class UiSystem
{
    private GameObject? _pressed;
    private Selectable? _pressedSelectable;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Graphic> _graphics = new();

    /// <summary>True when the last pointer press landed on UI.</summary>
    public bool PressWasOnUi { get; private set; }

    /// <summary>
    /// True while a modal layer is up: a screen-space graphic that takes the pointer across the whole
    /// screen, as a dialog's dimmed backdrop, the menu's shade or an advert does.
    /// </summary>
    public bool ModalOpen => TopmostModal() != null;

    /// <summary>
    /// Whether world input (rays into the scene) may take this frame's pointer press: it landed on
    /// no interface element and no modal layer is up. A drag begun in the world is not asked again,
    /// so it carries on over the controls.
    /// </summary>
    public bool WorldMayTakePress => !PressWasOnUi && !ModalOpen;

    private float _scale = 1f;

    /// <summary>
    /// The player's UI scale, 1 to 2. Screen-space canvases lay out in a logical screen shrunk by it
    /// and are drawn enlarged by it, so everything grows while layouts still fit the window.
    /// </summary>
    public float Scale
    {
        get => _scale;
        set => _scale = float.IsFinite(value) ? Math.Clamp(value, 1f, 2f) : 1f;
    }

    /// <summary>A point of the logical screen (pointer positions) in UI layout coordinates.</summary>
    public Vector2 ToUi(Vector2 screenPoint) => screenPoint / _scale;

    /// <summary>The screen rectangle screen-space canvases lay out in.</summary>
    public static UiRect LayoutScreen
    {
        get
        {
            float k = GameEngine.HasCurrent ? GameEngine.Current.Get<UiSystem>()?._scale ?? 1f : 1f;
            return new UiRect(0, 0, Screen.width / k, Screen.height / k);
        }
    }

    public static UiSystem Install(GameEngine engine)
    {
        var ui = new UiSystem();
        engine.Register(ui);
        engine.InputPhase.Add(ui.Process);
        return ui;
    }

    public static UiSystem? Current => GameEngine.Current.Get<UiSystem>();

    private void Process()
    {
        var input = GameEngine.Current.Input;
        if (input.GetKeyDown(Key.Escape)) CloseTopmost();
        if (!input.pointerDown && !input.pointerUp) return;
        var p = ToUi(input.pointerPosition);
        if (input.pointerDown)
        {
            var hit = HitTest(p);
            PressWasOnUi = hit != null;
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
            _pressed = null;
            if (_pressedSelectable != null) { _pressedSelectable.isPressed = false; _pressedSelectable = null; }
            var data = new PointerEventData { position = p, pressTarget = pressed };
            if (pressed.IsAlive()) FindUp<IPointerUpHandler>(pressed)?.OnPointerUp(data);
            var now = HitTest(p);
            if (pressed.IsAlive() && now != null && IsSameControl(now.gameObject, pressed))
                FindUp<IPointerClickHandler>(pressed)?.OnPointerClick(data);
        }
    }

    private static bool IsSameControl(GameObject a, GameObject b)
    {
        var ca = FindUp<IPointerClickHandler>(a);
        return ca != null && ReferenceEquals(ca, FindUp<IPointerClickHandler>(b));
    }

    private static T? FindUp<T>(GameObject? g) where T : class
    {
        for (var t = g?.transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null && (c is not Behaviour b || b.isActiveAndEnabled)) return c;
        }
        return null;
    }

    /// <summary>The topmost raycast-target graphic at a point of the UI layout (a pointer position through <see cref="ToUi"/>), or null.</summary>
    public Graphic? HitTest(Vector2 p)
    {
        CollectDrawOrder();
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.isActiveAndEnabled || !TakesPointer(g)) continue;
            if (RectOf(g.gameObject).Contains(p)) return g;
        }
        return null;
    }

    /// <summary>
    /// The graphic of the topmost modal layer, or null. Graphics under <paramref name="except"/> are
    /// passed over, so a panel can ask whether any other one is open.
    /// </summary>
    public Graphic? TopmostModal(GameObject? except = null)
    {
        CollectDrawOrder();
        var screen = LayoutScreen;
        var skip = except != null ? except.transform : null;
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.isActiveAndEnabled || !TakesPointer(g)) continue;
            if (skip != null && IsUnder(g.transform, skip)) continue;
            if (Covers(RectOf(g.gameObject), screen)) return g;
        }
        return null;
    }

    private static bool IsUnder(Transform? t, Transform ancestor)
    {
        for (; t != null; t = t.parent) if (ReferenceEquals(t, ancestor)) return true;
        return false;
    }

    private static bool TakesPointer(Graphic g) =>
        g.raycastTarget && !(g is Image img && img.color.a <= 0.001f && img.sprite == null && !HasHandler(g.gameObject));

    private static bool Covers(UiRect r, UiRect screen) =>
        r.x <= screen.x + 1 && r.y <= screen.y + 1 && r.xMax >= screen.xMax - 1 && r.yMax >= screen.yMax - 1;

    /// <summary>
    /// Esc: the topmost panel on screen closes through its own handler. Walking the graphics from the
    /// top, the first one inside an <see cref="EscapeClosable"/> names the panel; a full-screen graphic
    /// that takes the pointer outside any closable is a dialog that only its own controls close, and it
    /// keeps Esc from reaching what lies under it.
    /// </summary>
    public EscapeClosable? CloseTopmost()
    {
        var target = TopmostEscapeTarget();
        if (target == null || !target.HasHandler) return null;
        target.Close();
        return target;
    }

    /// <summary>The panel Esc would go to, or null; a closable without handler blocks like a dialog.</summary>
    public EscapeClosable? TopmostEscapeTarget()
    {
        CollectDrawOrder();
        var screen = LayoutScreen;
        for (int i = _graphics.Count - 1; i >= 0; i--)
        {
            var g = _graphics[i];
            if (!g.isActiveAndEnabled) continue;
            var closable = FindUp<EscapeClosable>(g.gameObject);
            if (closable != null) return closable;
            if (!TakesPointer(g)) continue;
            if (Covers(RectOf(g.gameObject), screen)) return null;
        }
        return null;
    }

    private static bool HasHandler(GameObject g) => FindUp<IPointerClickHandler>(g) != null || FindUp<IPointerDownHandler>(g) != null;

    /// <summary>Screen-space canvases in draw order, each with its graphics in hierarchy order.</summary>
    public IReadOnlyList<Graphic> CollectDrawOrder()
    {
        _canvases.Clear();
        _graphics.Clear();
        // Walked by index: this runs every frame, and an enumerator through the interfaces is an object each time.
        var scenes = GameEngine.Current.Scenes;
        if (scenes.ActiveScene != null) { var roots = scenes.ActiveScene.GetRootGameObjects(); for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]); }
        { var roots = scenes.PersistentScene.GetRootGameObjects(); for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]); }
        // stable sort by order: insertion sort keeps scene order for equal orders
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i]; int j = i - 1;
            while (j >= 0 && _canvases[j].sortingOrder > c.sortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        for (int i = 0; i < _canvases.Count; i++) CollectGraphics(_canvases[i].gameObject);
        return _graphics;
    }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    private void CollectCanvases(GameObject g)
    {
        if (!g.activeSelf || g._destroyed) return;
        var c = g.GetComponent<Canvas>();
        if (c != null && c.isActiveAndEnabled && c.renderMode == RenderMode.ScreenSpaceOverlay) { _canvases.Add(c); return; }
        var children = g.transform.children;
        for (int i = 0; i < children.Count; i++) CollectCanvases(children[i].gameObject);
    }

    private void CollectGraphics(GameObject g)
    {
        if (!g.activeSelf || g._destroyed) return;
        var comps = g.components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is Graphic gr && gr.enabled) _graphics.Add(gr);
        var children = g.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.gameObject.GetComponent<Canvas>() is { } nested && nested.renderMode == RenderMode.ScreenSpaceOverlay) continue;
            CollectGraphics(child.gameObject);
        }
    }

    /// <summary>The rectangle of a UI object in UI layout pixels, the logical screen over <see cref="Scale"/> (world canvases: canvas pixels).</summary>
    public static UiRect RectOf(GameObject g) => RectOf(g, out _);

    /// <summary>The rectangle, and the scale this object's content (text, corners, children) is drawn at.</summary>
    public static UiRect RectOf(GameObject g, out float contentScale)
    {
        var canvas = g.GetComponent<Canvas>();
        contentScale = 1f;
        if (canvas != null)
            return canvas.renderMode == RenderMode.WorldSpace
                ? new UiRect(-canvas.worldSize.X / 2f, -canvas.worldSize.Y / 2f, canvas.worldSize.X, canvas.worldSize.Y)
                : LayoutScreen;
        var parent = g.transform.parent;
        float parentScale = 1f;
        var parentRect = parent == null ? LayoutScreen : RectOf(parent.gameObject, out parentScale);
        var rt = g.GetComponent<RectTransform>();
        if (rt == null) { contentScale = parentScale; return parentRect; }
        return rt.Resolve(parentRect, parentScale, out contentScale);
    }

    /// <summary>Presses and releases the pointer over a UI object's centre in the next frame (tests, bots).</summary>
    public static void Click(GameEngine engine, GameObject g)
    {
        var c = RectOf(g).center * (engine.Get<UiSystem>()?.Scale ?? 1f);
        engine.Input.FeedPointerPosition(c);
        engine.Input.FeedPointerButton(true);
        engine.Input.FeedPointerButton(false);
    }
}
