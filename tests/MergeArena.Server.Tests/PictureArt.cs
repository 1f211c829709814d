using SkiaSharp;

namespace MergeArena.Server.Tests;

/// <summary>Skipped unless REGEN_PICTURES=1; then the test below redraws the seed pictures in place.</summary>
public sealed class RegenFactAttribute : FactAttribute
{
    public RegenFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("REGEN_PICTURES") != "1")
            Skip = "set REGEN_PICTURES=1 to redraw the seed pictures";
    }
}

/// <summary>
/// Draws the web space's seed pictures: bright, simple art of our own (gradients, shapes, big
/// letters), written into the game's content/server/pictures folder to be committed.
/// </summary>
public class PictureArt
{
    [RegenFact]
    public void RedrawSeedPictures()
    {
        string dir = Path.Combine(Fixtures.RepoRoot, "src", "MergeArena", "content", "server", "pictures");
        Directory.CreateDirectory(dir);

        Save(dir, "house-ad.png", 512, 512, (c, w, h) => Poster(c, w, h, 0xFF00BCD4, 0xFF1A237E, "PR", DrawReef));
        Save(dir, "house-native.jpg", 256, 256, (c, w, h) => Poster(c, w, h, 0xFFE040FB, 0xFF311B92, "RR", DrawRunes));
        Save(dir, "promo-icon.png", 256, 256, (c, w, h) => Poster(c, w, h, 0xFFFFC107, 0xFFE65100, "SF", DrawIsland));
        Save(dir, "promo-start.jpg", 640, 360, (c, w, h) => Poster(c, w, h, 0xFF81D4FA, 0xFFFF7043, "SKY FORGE", DrawIsland));
        Save(dir, "icon-sky-forge.png", 192, 192, (c, w, h) => Poster(c, w, h, 0xFFFFC107, 0xFFE65100, "SF", DrawIsland));
        Save(dir, "icon-pocket-reef.png", 192, 192, (c, w, h) => Poster(c, w, h, 0xFF00BCD4, 0xFF1A237E, "PR", DrawReef));
        Save(dir, "icon-rune-runner.png", 192, 192, (c, w, h) => Poster(c, w, h, 0xFFE040FB, 0xFF311B92, "RR", DrawRunes));

        foreach (var f in Directory.GetFiles(dir))
            Assert.True(new FileInfo(f).Length < 100_000, $"{f} is too large");
    }

    delegate void Art(SKCanvas c, float w, float h);

    static void Save(string dir, string name, int w, int h, Art draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        bool jpeg = name.EndsWith(".jpg", StringComparison.Ordinal);
        // JPEG has no transparency: give the rounded corners a white ground instead of black.
        surface.Canvas.Clear(jpeg ? SKColors.White : SKColors.Transparent);
        draw(surface.Canvas, w, h);
        using var image = surface.Snapshot();
        using var data = image.Encode(jpeg ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, jpeg ? 85 : 100);
        File.WriteAllBytes(Path.Combine(dir, name), data.ToArray());
    }

    static void Poster(SKCanvas c, float w, float h, uint top, uint bottom, string letters, Art motif)
    {
        float r = Math.Min(w, h) * 0.18f;
        using (var bg = new SKPaint { IsAntialias = true })
        {
            bg.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w * 0.3f, h),
                [new SKColor(top), new SKColor(bottom)], SKShaderTileMode.Clamp);
            c.DrawRoundRect(new SKRect(0, 0, w, h), r, r, bg);
        }
        // Soft light circles behind the motif.
        using (var glow = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 40) })
        {
            c.DrawCircle(w * 0.8f, h * 0.2f, Math.Min(w, h) * 0.3f, glow);
            c.DrawCircle(w * 0.15f, h * 0.85f, Math.Min(w, h) * 0.2f, glow);
        }
        motif(c, w, h);

        var face = SKTypeface.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf") ?? SKTypeface.Default;
        float size = letters.Length <= 2 ? Math.Min(w, h) * 0.34f : h * 0.2f;
        using var font = new SKFont(face, size);
        float textW = font.MeasureText(letters);
        float x = (w - textW) / 2, y = h * 0.9f;
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 90) };
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawText(letters, x + size * 0.05f, y + size * 0.05f, font, shadow);
        c.DrawText(letters, x, y, font, fill);
    }

    static void DrawIsland(SKCanvas c, float w, float h)
    {
        float s = Math.Min(w, h);
        float cx = w / 2, cy = h * 0.42f;
        using var rock = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF6D4C41) };
        using var grass = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF66BB6A) };
        using var sun = new SKPaint { IsAntialias = true, Color = new SKColor(0xFFFFEB3B) };
        c.DrawCircle(cx + s * 0.22f, cy - s * 0.2f, s * 0.09f, sun);
        using var path = new SKPath();
        path.MoveTo(cx - s * 0.3f, cy);
        path.LineTo(cx + s * 0.3f, cy);
        path.LineTo(cx, cy + s * 0.25f);
        path.Close();
        c.DrawPath(path, rock);
        c.DrawOval(new SKRect(cx - s * 0.32f, cy - s * 0.06f, cx + s * 0.32f, cy + s * 0.04f), grass);
        // A little anvil on the island.
        using var iron = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF37474F) };
        c.DrawRect(new SKRect(cx - s * 0.1f, cy - s * 0.14f, cx + s * 0.1f, cy - s * 0.09f), iron);
        c.DrawRect(new SKRect(cx - s * 0.04f, cy - s * 0.09f, cx + s * 0.04f, cy - s * 0.04f), iron);
    }

    static void DrawReef(SKCanvas c, float w, float h)
    {
        float s = Math.Min(w, h);
        using var coral = new SKPaint { IsAntialias = true, Color = new SKColor(0xFFFF7043), StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.05f };
        float bx = w / 2, by = h * 0.55f;
        c.DrawLine(bx, by, bx, by - s * 0.3f, coral);
        c.DrawLine(bx, by - s * 0.12f, bx - s * 0.14f, by - s * 0.26f, coral);
        c.DrawLine(bx, by - s * 0.18f, bx + s * 0.15f, by - s * 0.32f, coral);
        using var bubble = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 150), Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.012f };
        c.DrawCircle(w * 0.25f, h * 0.3f, s * 0.05f, bubble);
        c.DrawCircle(w * 0.3f, h * 0.18f, s * 0.03f, bubble);
        c.DrawCircle(w * 0.72f, h * 0.42f, s * 0.04f, bubble);
        using var shell = new SKPaint { IsAntialias = true, Color = new SKColor(0xFFFFF176) };
        c.DrawOval(new SKRect(bx - s * 0.3f, by - s * 0.04f, bx - s * 0.16f, by + s * 0.05f), shell);
    }

    static void DrawRunes(SKCanvas c, float w, float h)
    {
        float s = Math.Min(w, h);
        using var stone = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF4527A0) };
        using var glow = new SKPaint { IsAntialias = true, Color = new SKColor(0xFF18FFFF), Style = SKPaintStyle.Stroke, StrokeWidth = s * 0.03f, StrokeCap = SKStrokeCap.Round };
        float cx = w / 2, cy = h * 0.38f;
        c.DrawRoundRect(new SKRect(cx - s * 0.2f, cy - s * 0.25f, cx + s * 0.2f, cy + s * 0.2f), s * 0.06f, s * 0.06f, stone);
        c.DrawLine(cx, cy - s * 0.17f, cx, cy + s * 0.12f, glow);
        c.DrawLine(cx, cy - s * 0.1f, cx + s * 0.1f, cy - s * 0.17f, glow);
        c.DrawLine(cx, cy, cx - s * 0.1f, cy - s * 0.07f, glow);
        c.DrawLine(cx, cy + s * 0.04f, cx + s * 0.1f, cy - s * 0.03f, glow);
    }
}
