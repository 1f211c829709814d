/*
 * Feeds made-up Raylib key states through KeyFeed into a real engine and looks at what the game
 * would see. Each test creates its own engine and shuts it down in Dispose, and the Engine
 * collection keeps such tests from overlapping. Key state carries over between Frame calls within
 * a test, so their order matters.
 */
using MergeArena.Desktop.Windowing;
using Raylib_cs;

namespace MergeArena.Desktop.Tests;

/// <summary>The window's keyboard as the engine sees it, one frame at a time, without a window.</summary>
[Collection("Engine")]
public sealed class KeyFeedTests : IDisposable
{
    private readonly GameEngine _engine = GameEngine.Create();

    public void Dispose() => GameEngine.Shutdown();

    /// <summary>
    /// Plays one frame: the input is fed first, then the tick makes it current. The presses are
    /// copied, so a later frame cannot change a list already returned. A null down or repeated
    /// means no such keys.
    /// </summary>
    private List<Key> Frame(KeyboardKey[] pressed, KeyboardKey[] down = null, KeyboardKey[] repeated = null, bool alt = false)
    {
        down ??= Array.Empty<KeyboardKey>();
        repeated ??= Array.Empty<KeyboardKey>();
        KeyFeed.Feed(_engine.Input, pressed, k => down.Contains(k), k => repeated.Contains(k), alt);
        _engine.Tick();
        return _engine.Input.keyPresses.ToList();
    }

    [Fact]
    public void Each_quick_press_in_the_windows_queue_arrives()
    {
        // No key is reported as down, as when keys are tapped and released between two polls; all
        // 15 presses must still arrive, in order.
        var presses = Frame(Enumerable.Repeat(KeyboardKey.Backspace, 14).Append(KeyboardKey.Left).ToArray());
        Assert.Equal(14, presses.Count(k => k == Key.Backspace));
        Assert.Equal(Key.Left, presses[^1]);
        Assert.True(_engine.Input.GetKeyDown(Key.Backspace));
        // After such a tap the key may read as held only if its release is reported in the same
        // frame.
        Assert.False(_engine.Input.GetKey(Key.Backspace) && !_engine.Input.GetKeyUp(Key.Backspace));
        Assert.Empty(Frame(Array.Empty<KeyboardKey>()));
        Assert.False(_engine.Input.GetKey(Key.Backspace));
    }

    [Fact]
    public void A_key_held_between_frames_counts_again_when_pressed_anew_and_when_it_repeats()
    {
        var held = new[] { KeyboardKey.Backspace };
        Assert.Equal(new[] { Key.Backspace }, Frame(held, held));
        // Holding alone adds no press; only a new queue entry or a repeat does.
        Assert.Empty(Frame(Array.Empty<KeyboardKey>(), held));
        Assert.Equal(new[] { Key.Backspace }, Frame(Array.Empty<KeyboardKey>(), held, held));
        // let go and pressed again between two polls: still down, one more press
        Assert.Equal(new[] { Key.Backspace }, Frame(held, held));
        Assert.True(_engine.Input.GetKey(Key.Backspace));
        // a repeat reported for a key no longer down counts for nothing
        Assert.Empty(Frame(Array.Empty<KeyboardKey>(), null, held));
    }

    [Theory]
    [InlineData(KeyboardKey.F8, false)]
    [InlineData(KeyboardKey.F11, false)]
    [InlineData(KeyboardKey.Enter, true)]
    [InlineData(KeyboardKey.KpEnter, true)]
    public void The_windows_own_shortcuts_never_reach_the_game(KeyboardKey key, bool alt)
    {
        // The key is given as both pressed and held, so neither route may let it through.
        Assert.Empty(Frame(new[] { key }, new[] { key }, null, alt));
        Assert.False(_engine.Input.GetKey(KeyMap.EngineKey(key)));
    }

    [Fact]
    public void Either_enter_key_holds_enter()
    {
        Assert.Equal(new[] { Key.Enter }, Frame(new[] { KeyboardKey.KpEnter }, new[] { KeyboardKey.KpEnter }));
        Assert.True(_engine.Input.GetKey(Key.Enter));
        // Enter must stay held on the keypad key alone, with the main key up and no new press, and
        // be released once neither is down.
        Frame(Array.Empty<KeyboardKey>(), new[] { KeyboardKey.KpEnter });
        Assert.True(_engine.Input.GetKey(Key.Enter));
        Frame(Array.Empty<KeyboardKey>());
        Assert.False(_engine.Input.GetKey(Key.Enter));
    }
}
