namespace Engine;

/// <summary>An image: either a file the window backend loads, or pixels made in code (rows from the top).</summary>
public sealed class Texture2D
{
    Color[]? _pixels;
    readonly Func<float, float, Color>? _painter;

    Texture2D(string name, int width, int height, Color[]? pixels, string? filePath, Func<float, float, Color>? painter = null)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
        FilePath = filePath;
        _painter = painter;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels, row by row from the top; null for a texture loaded from a file.</summary>
    public Color[]? Pixels => _pixels ?? Paint();

    public string? FilePath { get; }

    /// <summary>Bilinear filtering when true, nearest pixel when false.</summary>
    public bool Smooth { get; init; } = true;

    public static Texture2D FromPixels(string name, int width, int height, Color[] pixels) => FromPixels(name, width, height, pixels, smooth: true);

    public static Texture2D FromPixels(string name, int width, int height, Color[] pixels, bool smooth)
    {
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"Texture '{name}' needs {width}x{height} pixels.");
        return new Texture2D(name, width, height, pixels, null) { Smooth = smooth };
    }

    /// <summary>The pixel at column x, row y from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        var pixels = Pixels ?? throw new InvalidOperationException($"Texture '{Name}' is read from a file; its pixels are not in memory.");
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} texture '{Name}'.");
        return pixels[y * Width + x];
    }

    /// <summary>A texture read from an image file; its size is known once the backend has loaded it.</summary>
    public static Texture2D FromFile(string path, int width = 0, int height = 0) =>
        new(Path.GetFileNameWithoutExtension(path), width, height, null, path);

    /// <summary>
    /// A texture whose pixels a function of (x, y) in 0..1 gives. They are painted when first read, so a run
    /// that draws nothing, headless, never pays for them.
    /// </summary>
    public static Texture2D Generate(string name, int width, int height, Func<float, float, Color> pixel)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture '{name}' needs {width}x{height} pixels.");
        return new Texture2D(name, width, height, null, null, pixel);
    }

    // Runs side by side may share a texture and read it first at once: each paints the same pixels, and
    // all of them keep the first that was stored.
    Color[]? Paint()
    {
        if (_painter is null) return null;
        var pixels = new Color[Width * Height];
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            pixels[y * Width + x] = _painter((x + 0.5f) / Width, (y + 0.5f) / Height);
        return Interlocked.CompareExchange(ref _pixels, pixels, null) ?? pixels;
    }
}
