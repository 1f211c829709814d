/*
 * Selects an Image's drawing mode; Filled shows only its fillAmount.
 */
namespace MergeArena.Engine.UI;

public enum ImageType { Simple, Filled, Sliced }
