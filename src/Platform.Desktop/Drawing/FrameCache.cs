using System.Numerics;
using Raylib_cs;

namespace EscapeRoom.Platform.Desktop.Drawing;

/// <summary>
/// The last steady frame of the scene kept in a texture the size of the screen: while the
/// scene draws the same list frame after frame, drawing it costs one full-window texture.
/// </summary>
internal sealed class FrameCache : IDisposable
{
    private RenderTexture2D _target;
    private bool _made;

    /// <summary>True when the texture holds the frame last captured.</summary>
    public bool Valid { get; set; }

    /// <summary>Starts drawing into the texture (made or remade for this screen size); End follows.</summary>
    public void Begin(int width, int height)
    {
        if (!_made || _target.Texture.Width != width || _target.Texture.Height != height)
        {
            if (_made) Raylib.UnloadRenderTexture(_target);
            _target = ColourOnly(width, height);
            _made = true;
        }
        Raylib.BeginTextureMode(_target);
    }

    // raylib's render texture carries a depth buffer as large as its colour (resident whole under
    // software GL); a frame of flat quads in painter's order never reads depth.
    private static unsafe RenderTexture2D ColourOnly(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        // A driver that wants a depth buffer gets raylib's own.
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    public void End()
    {
        Raylib.EndTextureMode();
        Valid = true;
    }

    /// <summary>Draws the kept frame over the whole screen.</summary>
    public void Blit()
    {
        var t = _target.Texture;
        // A render texture's rows run bottom-up.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, t.Width, t.Height), Vector2.Zero, 0, Color.White);
    }

    public void Dispose()
    {
        if (_made) Raylib.UnloadRenderTexture(_target);
        _made = false;
        Valid = false;
    }
}
