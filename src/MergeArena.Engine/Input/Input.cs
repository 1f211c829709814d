using System.Numerics;

namespace MergeArena.Engine.Input;

/// <summary>Static view of the current frame's input, for game code.</summary>
public static class Input
{
    private static InputState S => GameEngine.Current.Input;
    public static Vector2 mousePosition => S.pointerPosition;
    /// <summary>Button 0 is the primary pointer (mouse button or first touch).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerDown;
    public static bool GetMouseButton(int button) => button == 0 && S.pointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerUp;
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    public static float mouseScrollDelta => S.wheelDelta;
    public static string inputString => S.textTyped;
    /// <summary>This frame's key presses in order, repeats included (text fields read their editing keys here).</summary>
    public static IReadOnlyList<Key> keyPresses => S.keyPresses;
}
