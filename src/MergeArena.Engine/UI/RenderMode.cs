/*
 * Decides whether a canvas fills the layout screen or its own worldSize.
 */
namespace MergeArena.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, WorldSpace }
