using MergeArena.Game.Screen;
using static Raylib_cs.Raylib;

namespace MergeArena.Desktop.Windowing;

/// <summary>Vibration on the desktop: a rumble of every connected gamepad (the camera shake is the game's own).</summary>
public sealed class GamepadHaptics : IHaptics
{
    public void Rumble(float strength, float seconds)
    {
        float s = Math.Clamp(strength, 0f, 1f);
        for (int pad = 0; pad < 4; pad++)
            if (IsGamepadAvailable(pad)) SetGamepadVibration(pad, s, s * 0.6f, Math.Max(0.02f, seconds));
    }
}
