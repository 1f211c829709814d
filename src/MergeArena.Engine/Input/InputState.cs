using System.Numerics;

namespace MergeArena.Engine.Input;

/// <summary>
/// Pointer and keyboard state of the current frame. The front end (or a test) feeds raw events;
/// the frame loop latches them at the start of each frame, so a press and its release in one
/// frame still count as both a down and an up transition.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly bool[] _rawHeld = new bool[(int)Key.Count];
    private readonly bool[] _rawPressed = new bool[(int)Key.Count];
    private readonly bool[] _rawReleased = new bool[(int)Key.Count];

    private bool _rawPointerHeld, _rawPointerPressed, _rawPointerReleased;
    private Vector2 _rawPointer;
    private float _rawWheel;
    private readonly System.Text.StringBuilder _rawText = new();
    private readonly List<Key> _rawPresses = new();
    private readonly List<Key> _presses = new();

    public Vector2 pointerPosition { get; private set; }
    public bool pointerDown { get; private set; }
    public bool pointerHeld { get; private set; }
    public bool pointerUp { get; private set; }
    public float wheelDelta { get; private set; }
    public string textTyped { get; private set; } = "";

    /// <summary>
    /// Every key press of the frame in the order it came, repeats of held keys included: several
    /// quick presses of one key inside a frame are each here, where <see cref="GetKeyDown"/> only
    /// says that there was one.
    /// </summary>
    public IReadOnlyList<Key> keyPresses => _presses;

    /// <summary>Front end: the pointer moved to a point of the game's logical screen (top-left origin).</summary>
    public void FeedPointerPosition(Vector2 p) => _rawPointer = p;

    public void FeedPointerButton(bool pressed)
    {
        if (pressed && !_rawPointerHeld) _rawPointerPressed = true;
        if (!pressed && _rawPointerHeld) _rawPointerReleased = true;
        _rawPointerHeld = pressed;
    }

    public void FeedKey(Key key, bool pressed)
    {
        int k = (int)key;
        if (k <= 0 || k >= (int)Key.Count) return;
        if (pressed && !_rawHeld[k]) { _rawPressed[k] = true; _rawPresses.Add(key); }
        if (!pressed && _rawHeld[k]) _rawReleased[k] = true;
        _rawHeld[k] = pressed;
    }

    /// <summary>Front end: whether the key is down as fed so far (a press queued this frame counts).</summary>
    public bool IsFedDown(Key key)
    {
        int k = (int)key;
        return k > 0 && k < (int)Key.Count && _rawHeld[k];
    }

    /// <summary>Front end: a held key repeats (the system's auto-repeat); counts as one more press in <see cref="keyPresses"/>.</summary>
    public void FeedKeyRepeat(Key key)
    {
        int k = (int)key;
        if (k <= 0 || k >= (int)Key.Count || !_rawHeld[k]) return;
        _rawPresses.Add(key);
    }

    public void FeedWheel(float delta) => _rawWheel += delta;
    public void FeedText(char c) { if (!char.IsControl(c)) _rawText.Append(c); }

    internal void Latch()
    {
        pointerPosition = _rawPointer;
        pointerDown = _rawPointerPressed;
        pointerUp = _rawPointerReleased;
        pointerHeld = _rawPointerHeld || _rawPointerPressed;
        _rawPointerPressed = _rawPointerReleased = false;
        wheelDelta = _rawWheel; _rawWheel = 0f;
        textTyped = _rawText.Length == 0 ? "" : _rawText.ToString();
        _rawText.Clear();
        _presses.Clear();
        _presses.AddRange(_rawPresses);
        _rawPresses.Clear();
        for (int k = 0; k < _held.Length; k++)
        {
            _down[k] = _rawPressed[k];
            _up[k] = _rawReleased[k];
            _held[k] = _rawHeld[k] || _rawPressed[k];
            _rawPressed[k] = _rawReleased[k] = false;
        }
    }

    public bool GetKeyDown(Key k) => _down[(int)k];
    public bool GetKey(Key k) => _held[(int)k];
    public bool GetKeyUp(Key k) => _up[(int)k];

    /// <summary>Drops any key or pointer state (focus lost).</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < _rawHeld.Length; k++) if (_rawHeld[k]) { _rawHeld[k] = false; _rawReleased[k] = true; }
        if (_rawPointerHeld) { _rawPointerHeld = false; _rawPointerReleased = true; }
    }
}
