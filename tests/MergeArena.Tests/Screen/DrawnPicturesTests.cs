using MergeArena.Content.Art;

namespace MergeArena.Tests.Screen;

/// <summary>The faces and badges the game draws for itself cost nothing until shown, and look the same when they are.</summary>
public class DrawnPicturesTests
{
    // Colours no other test asks for: the pictures are cached for the whole process by their colours.
    private static readonly Color Fill = Color.Hex("#123456");
    private static readonly Color Ring = Color.Hex("#F0E0D0");
    private static readonly Color Top = Color.Hex("#204080");
    private static readonly Color Bottom = Color.Hex("#102040");
    private static readonly Color Lip = Color.Hex("#0A0B0C");

    private static void Near(Color expected, Color actual, float alpha)
    {
        Assert.Equal(expected.r, actual.r, 0.01f);
        Assert.Equal(expected.g, actual.g, 0.01f);
        Assert.Equal(expected.b, actual.b, 0.01f);
        Assert.Equal(alpha, actual.a, 0.01f);
    }

    [Fact]
    public void A_badge_is_painted_when_first_read_with_its_fill_inside_its_ring_and_clear_corners()
    {
        var disc = SpriteFactory.Disc(Fill, Ring, 64);
        Assert.Same(disc, SpriteFactory.Disc(Fill, Ring, 64));
        var t = disc.texture;
        Assert.Equal((64, 64), (t.width, t.height));
        Assert.False(t.IsPainted);

        Near(Color.Lerp(Fill, Fill.Scale(0.85f), 32 / 64f), t.GetPixel(32, 32), 1f);
        Near(Ring, t.GetPixel(32, 2), 1f);
        Assert.Equal(0f, t.GetPixel(0, 0).a);
        Assert.Equal(0f, t.GetPixel(63, 63).a);
        Assert.True(t.IsPainted);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_button_face_is_painted_when_first_read_with_its_gradient_over_its_lip(bool pressed)
    {
        var face = SpriteFactory.Button(Top, Bottom, Lip, pressed, 120, 60, 12);
        var t = face.texture;
        Assert.False(t.IsPainted);

        int lipTop = 60 - (pressed ? 3 : 10);
        Near(Lip, t.GetPixel(60, 59), 1f);
        Near(Lip, t.GetPixel(60, lipTop), 1f);
        var upper = t.GetPixel(60, 20);
        var lower = t.GetPixel(60, lipTop - 2);
        Assert.True(upper.b > lower.b, "the face darkens from top to bottom");
        Assert.Equal(0f, t.GetPixel(0, 0).a);
        if (pressed) Assert.Equal(0f, t.GetPixel(60, 2).a); // a pressed face sits lower, clear above it
        Assert.True(t.IsPainted);
    }
}
