/*
 * Carries start values that the GameEngine constructor reads once, so reassigning one later leaves
 * that engine unchanged.
 */
namespace MergeArena.Engine.Core;

/// <summary>Settings of a new engine.</summary>
public sealed class EngineOptions
{
    /// <summary>
    /// Setting null also gives the engine a new ManualClock.
    /// </summary>
    public IClock Clock { get; set; } = new ManualClock();
    public IPreferenceStore Prefs { get; set; } = new MemoryPreferenceStore();
    public int Seed { get; set; } = 1;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;
}
