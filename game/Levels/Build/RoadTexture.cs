using Engine;

/// <summary>
/// The road's surface seen from above, painted in code: U runs across the road and V along it, and it
/// tiles along V with one dash and one gap per tile. Made on first use and shared: its pixels are read-only.
/// </summary>
public static class RoadTexture
{
    public const int Width = 256;
    public const int Height = 128;

    /// <summary>Where the markings sit across U: three equal lanes, dashed lines between them and a solid line just inside each edge.</summary>
    public static class Markings
    {
        public const float EdgeLineInner = 0.045f;
        public const float EdgeLineOuter = 0.02f;
        public const float LaneLineHalfWidth = 0.01f;
        public const float FirstLaneLine = 1f / 3f;
        public const float SecondLaneLine = 2f / 3f;

        /// <summary>The painted fraction of each tile along V, from V 0.</summary>
        public const float DashLength = 0.5f;
    }

    static readonly Lazy<Texture2D> Made = new(Paint);

    public static Texture2D Texture => Made.Value;

    static Texture2D Paint()
    {
        const int w = Width, h = Height;
        var asphalt = new Color(0.24f, 0.245f, 0.26f);
        var shoulder = new Color(0.19f, 0.19f, 0.2f);
        var paint = new Color(0.93f, 0.93f, 0.9f);
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float u = (x + 0.5f) / w, v = (y + 0.5f) / h;
            float edge = MathF.Min(u, 1f - u);
            var c = edge < Markings.EdgeLineOuter ? shoulder : asphalt;
            bool line = edge >= Markings.EdgeLineOuter && edge < Markings.EdgeLineInner;
            if (!line && v < Markings.DashLength)
                line = MathF.Abs(u - Markings.FirstLaneLine) < Markings.LaneLineHalfWidth
                       || MathF.Abs(u - Markings.SecondLaneLine) < Markings.LaneLineHalfWidth;
            // Worn paint: markings keep a little of the grain so they do not look printed on.
            float grain = (Noise.Hash(x, y, 11) - 0.5f) * (line ? 0.05f : 0.07f);
            c = line ? paint : c;
            pixels[y * w + x] = new Color(c.R + grain, c.G + grain, c.B + grain);
        }
        return Texture2D.FromPixels("Road", w, h, pixels);
    }
}
