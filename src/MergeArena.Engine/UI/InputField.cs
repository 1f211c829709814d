using System.Text;

namespace MergeArena.Engine.UI;

// The namespace MergeArena.Engine.Input would hide the class of the same name here.
using Input = MergeArena.Engine.Input.Input;

/// <summary>
/// A one-line text entry. A click focuses it and puts the caret at the end; while focused it
/// takes the typed text of each frame (<see cref="Input.inputString"/>) and every press of the
/// editing keys Backspace, Delete, Left, Right, Home and End (<see cref="Input.keyPresses"/>). Enter, or a press anywhere outside the field,
/// ends the editing and raises <see cref="onEndEdit"/>. The shown text lives in
/// <see cref="textComponent"/>; <see cref="placeholder"/> shows while the field is empty and
/// not being edited.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    // The pointer in UI units: the UI may be drawn larger than the screen it lays out in.
    private static System.Numerics.Vector2 UiPointer => UiSystem.Current?.ToUi(Input.mousePosition) ?? Input.mousePosition;

    /// <summary>The label that shows the text; the field writes its <c>text</c> and keeps it plain (no markup).</summary>
    public Text? textComponent;
    /// <summary>Shown while the text is empty and the field is not focused.</summary>
    public Graphic? placeholder;
    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int characterLimit;

    /// <summary>Runs with the new text whenever the text changes (typing or setting <see cref="text"/>).</summary>
    public readonly UiEvent<string> onValueChanged = new();
    /// <summary>Runs with the text when editing ends (Enter, a press elsewhere, <see cref="DeactivateInputField"/>).</summary>
    public readonly UiEvent<string> onEndEdit = new();

    private string _text = "";
    private int _caret;
    private bool _focused;
    private bool _focusedThisFrame;
    private float _focusTime;

    /// <summary>The text. Setting it drops control characters, cuts it to the limit and puts the caret at the end.</summary>
    public string text
    {
        get => _text;
        set
        {
            string v = Clean(value ?? "");
            _caret = v.Length;
            if (v == _text) { Show(); return; }
            _text = v;
            Show();
            onValueChanged.Invoke(_text);
        }
    }

    /// <summary>Sets the text without running <see cref="onValueChanged"/>.</summary>
    public void SetTextWithoutNotify(string value)
    {
        _text = Clean(value ?? "");
        _caret = _text.Length;
        Show();
    }

    /// <summary>Where typed text goes: 0 .. text length, between characters.</summary>
    public int caretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public bool isFocused => _focused;

    /// <summary>True while some text field of the current engine has the keyboard (letters typed are not shortcuts then).</summary>
    public static bool AnyFocused => GameEngine.HasCurrent && KeyboardFocus.Of(GameEngine.Current).AnyField;

    /// <summary>Unscaled time the field was last focused, for the caret's blink.</summary>
    public float focusTime => _focusTime;

    protected internal override void Awake() => Show();
    protected internal override void OnEnable() => Show();

    protected internal override void OnDisable()
    {
        // A hidden field cannot be typed into; its editing ends with it.
        if (_focused) DeactivateInputField();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!interactable || !isActiveAndEnabled) return;
        if (!_focused) ActivateInputField();
    }

    /// <summary>Focuses the field with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (_focused || !isActiveAndEnabled) return;
        _focused = true;
        KeyboardFocus.Of(GameEngine.Current).Gained();
        _focusedThisFrame = true;
        _focusTime = Time.unscaledTime;
        _caret = _text.Length;
        Show();
    }

    /// <summary>Ends the editing and raises <see cref="onEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        KeyboardFocus.Of(GameEngine.Current).Lost();
        Show();
        onEndEdit.Invoke(_text);
    }

    protected internal override void Update()
    {
        bool justFocused = _focusedThisFrame;
        _focusedThisFrame = false;
        if (!_focused) return;
        if (!interactable) { DeactivateInputField(); return; }

        // The press that focused the field lands on it; any other press elsewhere ends the editing.
        if (!justFocused && Input.GetMouseButtonDown(0) && !UiSystem.RectOf(gameObject).Contains(UiPointer))
        {
            DeactivateInputField();
            return;
        }

        string before = _text;
        string typed = Input.inputString;
        if (!string.IsNullOrEmpty(typed)) Insert(typed);
        // Every press counts, a quick one inside a frame and the system's repeats of a held key too.
        var presses = Input.keyPresses;
        for (int i = 0; i < presses.Count; i++) Edit(presses[i]);

        if (!ReferenceEquals(before, _text) && before != _text)
        {
            Show();
            onValueChanged.Invoke(_text);
        }
        if (Input.GetKeyDown(Key.Enter)) DeactivateInputField();
    }

    private void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when _caret > 0:
            {
                int n = char.IsLowSurrogate(_text[_caret - 1]) && _caret > 1 && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
                _text = _text.Remove(_caret - n, n);
                _caret -= n;
                break;
            }
            case Key.Delete when _caret < _text.Length:
            {
                int n = char.IsHighSurrogate(_text[_caret]) && _caret + 1 < _text.Length && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
                _text = _text.Remove(_caret, n);
                break;
            }
            case Key.Left when _caret > 0: _caret -= _caret > 1 && char.IsLowSurrogate(_text[_caret - 1]) ? 2 : 1; break;
            case Key.Right when _caret < _text.Length: _caret += _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1; break;
            case Key.Home: _caret = 0; break;
            case Key.End: _caret = _text.Length; break;
        }
    }

    private void Insert(string typed)
    {
        var sb = new StringBuilder(typed.Length);
        int room = characterLimit > 0 ? characterLimit - CountChars(_text) : int.MaxValue;
        for (int i = 0; i < typed.Length && room > 0; i++)
        {
            char c = typed[i];
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                // A character outside the basic plane is two halves; it goes in whole or not at all.
                if (i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1])) { sb.Append(c).Append(typed[++i]); room--; }
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            sb.Append(c);
            room--;
        }
        if (sb.Length == 0) return;
        _text = _text.Insert(_caret, sb.ToString());
        _caret += sb.Length;
    }

    /// <summary>Characters as a player counts them: a pair of surrogate halves is one.</summary>
    public static int CountChars(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            n++;
        }
        return n;
    }

    private string Clean(string s)
    {
        var sb = new StringBuilder(s.Length);
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (characterLimit > 0 && n >= characterLimit) break;
            char c = s[i];
            if (char.IsControl(c)) continue;
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { sb.Append(c).Append(s[++i]); n++; }
                continue;
            }
            if (char.IsLowSurrogate(c)) continue;
            sb.Append(c);
            n++;
        }
        return sb.ToString();
    }

    private void Show()
    {
        if (textComponent != null)
        {
            // Typed text is shown as typed: a tag in it is letters, never style.
            textComponent.richText = false;
            textComponent.text = _text;
        }
        if (placeholder != null) placeholder.enabled = _text.Length == 0 && !_focused;
    }
}
