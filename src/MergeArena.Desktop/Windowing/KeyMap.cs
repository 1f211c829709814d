/*
 * Builds one table of key pairs when the class is first used and serves it two ways. KeyFeed walks
 * the array to poll held and repeating keys, and looks up each queued press through the
 * dictionary.
 */
using Raylib_cs;

namespace MergeArena.Desktop.Windowing;

/// <summary>Which Raylib key feeds which engine key.</summary>
public static class KeyMap
{
    /// <summary>
    /// Must stay above ToEngine: static fields initialize in textual order, and the dictionary is
    /// built from this array.
    /// </summary>
    public static readonly (KeyboardKey Raylib, Key Engine)[] Pairs = Build();
    /// <summary>
    /// A window key listed twice would make ToDictionary throw; an engine key may repeat, as Enter
    /// does.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, Key> ToEngine = Pairs.ToDictionary(p => p.Raylib, p => p.Engine);

    /// <summary>The engine key a window key feeds; <see cref="Key.None"/> for keys the game does not use.</summary>
    public static Key EngineKey(KeyboardKey key) => ToEngine.TryGetValue(key, out var k) ? k : Key.None;

    private static (KeyboardKey, Key)[] Build()
    {
        var list = new List<(KeyboardKey, Key)>();
        // Adding an offset needs consecutive values in both enums, so i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        list.AddRange(new (KeyboardKey, Key)[]
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        });
        return list.ToArray();
    }
}
