/*
 * Animates a label by writing a temporary shownText over its real text. Update notices a changed
 * text, splits it into prefix, number and suffix, and then redraws a rising number each frame
 * until the time is up. Setting shownText back to null ends the override.
 */
using System.Globalization;
using MergeArena.Engine.UI;

namespace MergeArena.Game.Screen;

/// <summary>
/// Counts an earnings label ("+35M") up from zero when it appears or changes, ending on the
/// label's exact text. Only the drawing changes: the label's text is the final value throughout.
/// </summary>
public sealed class CountUpText : Behaviour
{
    public Text label;
    public float seconds = 0.9f;
    private string _seen;
    private int _target;
    /// <summary>
    /// Unscaled start time of the running count; negative means none is running.
    /// </summary>
    private float _startedAt = -1f;
    private string _prefix = "", _suffix = "";

    /// <summary>
    /// Forgetting the seen text makes the next Update treat it as new, so the count replays on each
    /// enable.
    /// </summary>
    protected override void OnEnable() { _seen = null; }

    protected override void Update()
    {
        if (!label.IsAlive()) return;
        if (label.text != _seen)
        {
            _seen = label.text;
            if (TryParse(_seen, out _prefix, out _target, out _suffix) && _target > 0) _startedAt = Time.unscaledTime;
            else { _startedAt = -1f; label.shownText = null; }
        }
        if (_startedAt < 0f) return;
        float t = (Time.unscaledTime - _startedAt) / seconds;
        if (t >= 1f) { label.shownText = null; _startedAt = -1f; return; }
        // Fast at first, slowing towards the end: halfway through, t = 0.5 gives 0.75, so "+35M"
        // shows "+26M".
        float eased = 1f - (1f - t) * (1f - t);
        int v = (int)(_target * eased);
        label.shownText = _prefix + v.ToString(CultureInfo.InvariantCulture) + _suffix;
    }

    /// <summary>
    /// Hiding in mid-count would otherwise leave a partial number in place.
    /// </summary>
    protected override void OnDisable() { if (label.IsAlive()) label.shownText = null; }

    /// <summary>
    /// Splits around the first run of digits: "+35M" gives "+", 35 and "M". Without digits, or with
    /// a number too large for int, it returns false and the label stays as written.
    /// </summary>
    private static bool TryParse(string s, out string prefix, out int value, out string suffix)
    {
        prefix = suffix = ""; value = 0;
        if (string.IsNullOrEmpty(s)) return false;
        int a = 0; while (a < s.Length && !char.IsDigit(s[a])) a++;
        int b = a; while (b < s.Length && char.IsDigit(s[b])) b++;
        if (a == b) return false;
        prefix = s[..a]; suffix = s[b..];
        return int.TryParse(s[a..b], NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
