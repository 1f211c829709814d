namespace MergeArena.Game.Screen;

/// <summary>A rumble device (a gamepad on the desktop); optional, looked up among the engine's services.</summary>
public interface IHaptics
{
    void Rumble(float strength, float seconds);
}
