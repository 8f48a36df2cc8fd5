namespace Motoca.Platform.Rendering;

/// <summary>How a texture is sampled between pixel centres.</summary>
public enum TextureFilter { Point, Bilinear }

/// <summary>An image the renderer can sample: a size and a version that grows when its pixels change.</summary>
public abstract class Texture
{
    /// <summary>Width in pixels.</summary>
    public abstract int Width { get; }

    /// <summary>Height in pixels.</summary>
    public abstract int Height { get; }

    /// <summary>Sampling between pixels.</summary>
    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;

    /// <summary>A name for diagnostics.</summary>
    public string Name { get; set; } = "";

    /// <summary>Mipmap levels of a full chain down to one pixel.</summary>
    public int MipmapCount => 1 + (int)Math.Log2(Math.Max(1, Math.Max(Width, Height)));

    /// <summary>Grows each time the pixels are applied; the renderer re-uploads when it changes.</summary>
    public int Version { get; protected set; }
}

/// <summary>A texture whose pixels live in memory (row 0 at the bottom); call <see cref="Apply"/> after writing pixels.</summary>
public sealed class Texture2D : Texture
{
    private readonly Color[] _pixels;
    private readonly int _width;
    private readonly int _height;

    /// <summary>Makes a texture of the given size, transparent black.</summary>
    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        _width = width;
        _height = height;
        _pixels = new Color[width * height];
    }

    /// <inheritdoc />
    public override int Width => _width;

    /// <inheritdoc />
    public override int Height => _height;

    /// <summary>The pixels, row by row from the bottom.</summary>
    public ReadOnlySpan<Color> Pixels => _pixels;

    /// <summary>The pixel at (x, y), y counted from the bottom; outside reads are clamped to the edge.</summary>
    public Color GetPixel(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    /// <summary>Writes one pixel (ignored outside the texture); seen by the renderer after <see cref="Apply"/>.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x < (uint)_width && (uint)y < (uint)_height) _pixels[y * _width + x] = color;
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color color) => Array.Fill(_pixels, color);

    /// <summary>Publishes the written pixels to the renderer.</summary>
    public void Apply() => Version++;
}
