namespace MergeArena.Desktop.Windowing;

/// <summary>
/// How many frames a second the window may draw. The cap holds whether or not the display honours
/// vsync; a window in the background is paused and needs only enough frames to stay responsive.
/// </summary>
public static class FramePacing
{
    public const int Fallback = 60;
    public const int Background = 10;

    /// <param name="refreshRate">The monitor's rate as reported; 0 or nonsense when it cannot be read.</param>
    /// <param name="requested">A cap asked for on the command line: null for the monitor's rate, 0 for none.</param>
    /// <returns>The frame rate to hold; 0 means uncapped.</returns>
    public static int Target(int refreshRate, bool focused, int? requested = null)
    {
        int cap = requested ?? (refreshRate is > 0 and <= 1000 ? refreshRate : Fallback);
        if (focused) return cap;
        return cap == 0 ? Background : Math.Min(cap, Background);
    }
}
