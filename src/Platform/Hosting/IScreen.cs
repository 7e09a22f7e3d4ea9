namespace EscapeRoom.Platform.Hosting;

/// <summary>The screen (window) size in pixels, as the scripts see it.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }
}

/// <summary>A screen whose size the host sets (window resize, or a headless step).</summary>
public sealed class ScreenSize : IScreen
{
    public ScreenSize(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Sets the size; a minimised or zero-sized window counts as 1 × 1 so no one divides by zero.</summary>
    public void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
