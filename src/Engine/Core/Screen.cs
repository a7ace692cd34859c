namespace Engine;

/// <summary>The screen the world draws to, in pixels. Headless it is a fixed portrait size.</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 540;
    public int Height { get; private set; } = 960;
    public float Dpi { get; set; } = 96f;

    /// <summary>Raised after the size changes (the window was resized).</summary>
    public event Action<Screen>? Resized;

    public Vec2 Size => new(Width, Height);

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width} x {height}.");
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(this);
    }
}
