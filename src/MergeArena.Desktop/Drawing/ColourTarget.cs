using Raylib_cs;
using static Raylib_cs.Raylib;

namespace MergeArena.Desktop.Drawing;

/// <summary>
/// Render textures for flat pictures: colour only. The library's own kind comes with a depth
/// buffer as large as the colour, which a 2D picture never uses.
/// </summary>
public static unsafe class ColourTarget
{
    public static RenderTexture2D Load(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return LoadRenderTexture(width, height);
        var tex = new Raylib_cs.Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, tex.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D { Id = fbo, Texture = tex };
        if (complete) return target;
        UnloadRenderTexture(target);
        return LoadRenderTexture(width, height);
    }

    /// <summary>Blending for drawing into a kept picture: colour stays premultiplied and coverage adds up truly.</summary>
    public static void BeginPictureBlend()
    {
        // SRC_ALPHA, ONE_MINUS_SRC_ALPHA for colour; ONE, ONE_MINUS_SRC_ALPHA for coverage.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Clears a picture's place, and <paramref name="pad"/> pixels around it, before it is drawn.</summary>
    public static void ClearSlot(Raylib_cs.Rectangle slot, int pad)
    {
        Rlgl.DrawRenderBatchActive();
        BeginScissorMode((int)slot.X - pad, (int)slot.Y - pad, (int)slot.Width + 2 * pad, (int)slot.Height + 2 * pad);
        ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        EndScissorMode();
    }
}
