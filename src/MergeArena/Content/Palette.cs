/*
 * Holds the colours that the content builders share, so a shade changed here changes wherever its
 * field is used. The fields are set once, when the class is first used, and can't be reassigned.
 * Builders often pass a colour with its Dark partner to a button or disc, so both of a pair should
 * be retuned together. Builders make other opacities and darker shades on the spot, with WithAlpha
 * or Scale.
 */
namespace MergeArena.Content;

/// <summary>The house colours: bright, friendly, readable at a glance.</summary>
public static class Palette
{
    public static readonly Color Sky = Color.Hex("#8FD3FF");
    public static readonly Color Grass = Color.Hex("#7CCB5B");
    public static readonly Color GrassDark = Color.Hex("#5DAE45");
    public static readonly Color Sand = Color.Hex("#E9C98B");
    public static readonly Color SandDark = Color.Hex("#D6AE6A");
    public static readonly Color River = Color.Hex("#5BC0EB");
    public static readonly Color Tile = Color.Hex("#F4EBD0");
    public static readonly Color TileEdge = Color.Hex("#B98E5A");
    public static readonly Color Highlight = Color.Hex("#FFE45C");
    public static readonly Color Wood = Color.Hex("#A0673A");
    public static readonly Color Leaf = Color.Hex("#3FA34D");
    public static readonly Color Stone = Color.Hex("#A9B4C2");

    public static readonly Color Ink = Color.Hex("#2B2D42");
    public static readonly Color White = Color.Hex("#FFFFFF");
    public static readonly Color Panel = Color.Hex("#FFF8E7");
    public static readonly Color PanelEdge = Color.Hex("#E0B463");
    /// <summary>
    /// Given as fractions from 0 to 1, not hex; the last one is the opacity, 0.6.
    /// </summary>
    public static readonly Color Dim = new(0.08f, 0.1f, 0.2f, 0.6f);
    public static readonly Color Primary = Color.Hex("#FF8C42");
    public static readonly Color PrimaryDark = Color.Hex("#D9652B");
    public static readonly Color Good = Color.Hex("#4CC26B");
    public static readonly Color GoodDark = Color.Hex("#2E9E4F");
    public static readonly Color Blue = Color.Hex("#3FA7F5");
    public static readonly Color BlueDark = Color.Hex("#1F7BC7");
    public static readonly Color Purple = Color.Hex("#9B6DFF");
    public static readonly Color Bad = Color.Hex("#F25C54");
    public static readonly Color Gold = Color.Hex("#FFC83D");
    public static readonly Color GoldDark = Color.Hex("#E09A12");

    /// <summary>
    /// Player has the same value as Blue, and Enemy the same as Bad, but they are separate fields:
    /// changing one leaves the other as it was.
    /// </summary>
    public static readonly Color Player = Color.Hex("#3FA7F5");
    public static readonly Color Enemy = Color.Hex("#F25C54");
}
