namespace Engine.UI;

/// <summary>
/// An image held as RGBA bytes (row 0 at the top), made in code. The desktop painter uploads it to
/// the GPU once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes of RGBA, got {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>Insets (left, bottom, right, top) in pixels that stay unstretched when the sprite is drawn sliced.</summary>
    public UiPadding Border { get; set; }

    /// <summary>Bumped after the pixels were changed, so the painter uploads them again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public float Aspect => (float)Width / Height;
}
