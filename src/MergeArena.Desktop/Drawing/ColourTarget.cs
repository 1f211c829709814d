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
}
