using Raylib_cs;

namespace MergeArena.Desktop.Windowing;

/// <summary>
/// Turns one frame of the window's keyboard into engine key events. The window's queue of presses
/// is read, not only which keys are down when the frame is polled, so a press that starts and ends
/// between two polls still arrives, and so does each of several quick presses of one key.
/// </summary>
public static class KeyFeed
{
    private static readonly bool[] Held = new bool[(int)Key.Count];

    /// <summary>Keys the window keeps for itself: full screen (F11, Alt+Enter) and mute (F8).</summary>
    public static bool WindowOwns(Key key, bool alt) => key == Key.F11 || key == Key.F8 || (alt && key == Key.Enter);

    /// <param name="pressed">the window's presses of this frame, in the order they came</param>
    /// <param name="isDown">whether a key is down now</param>
    /// <param name="repeated">whether a held key repeated this frame (the system's auto-repeat)</param>
    /// <param name="alt">whether Alt is held</param>
    public static void Feed(InputState input, IReadOnlyList<KeyboardKey> pressed, Func<KeyboardKey, bool> isDown, Func<KeyboardKey, bool> repeated, bool alt)
    {
        var pairs = KeyMap.Pairs;
        for (int i = 0; i < pressed.Count; i++)
        {
            var ek = KeyMap.EngineKey(pressed[i]);
            if (ek == Key.None || WindowOwns(ek, alt)) continue;
            // Pressed again before the frame saw it let go: it was released in between.
            if (input.IsFedDown(ek)) input.FeedKey(ek, false);
            input.FeedKey(ek, true);
        }
        // Several window keys may feed one engine key (both Enter keys): down while any of them is.
        Array.Clear(Held);
        for (int i = 0; i < pairs.Length; i++) if (isDown(pairs[i].Raylib)) Held[(int)pairs[i].Engine] = true;
        for (int i = 0; i < pairs.Length; i++)
        {
            var ek = pairs[i].Engine;
            if (WindowOwns(ek, alt)) continue;
            input.FeedKey(ek, Held[(int)ek]);
            if (repeated(pairs[i].Raylib)) input.FeedKeyRepeat(ek);
        }
    }
}
