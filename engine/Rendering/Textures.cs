using System.Numerics;

namespace Engine;

/// <summary>
/// Textures made in code, so scenes look finished without image files. Each is generated on first use
/// and then shared: treat their pixels as read-only. Noise comes from a fixed hash, so every run draws
/// the same pixels.
/// </summary>
public static class Textures
{
    /// <summary>White disc, opaque in the middle, whose alpha falls off smoothly towards the edge; for sparks and glows.</summary>
    public static Texture2D SoftDot => SoftDotTexture.Value;

    /// <summary>White ring with soft edges and a clear middle.</summary>
    public static Texture2D Ring => RingTexture.Value;

    /// <summary>White rectangle with rounded corners of <see cref="RoundedRectCornerRadius"/> pixels, for panels and buttons.</summary>
    public static Texture2D RoundedRect => RoundedRectTexture.Value;

    /// <summary>Arrow pointer, white with a black outline, pointing up and to the left; its tip is at <see cref="PointerHotSpot"/>.</summary>
    public static Texture2D Pointer => PointerTexture.Value;

    /// <summary>Two-tone grey checker of 8 × 8 cells, drawn with nearest-pixel filtering.</summary>
    public static Texture2D Checker => CheckerTexture.Value;

    /// <summary>Green, grainy ground cover that tiles in both directions.</summary>
    public static Texture2D Grass => GrassTexture.Value;

    /// <summary>The pixel of <see cref="Pointer"/> at its tip, for <see cref="Cursor.SetCursor"/>.</summary>
    public static Vector2 PointerHotSpot => new(1, 1);

    public const int RoundedRectCornerRadius = 16;

    static readonly Lazy<Texture2D> SoftDotTexture = new(MakeSoftDot);
    static readonly Lazy<Texture2D> RingTexture = new(MakeRing);
    static readonly Lazy<Texture2D> RoundedRectTexture = new(MakeRoundedRect);
    static readonly Lazy<Texture2D> PointerTexture = new(MakePointer);
    static readonly Lazy<Texture2D> CheckerTexture = new(MakeChecker);
    static readonly Lazy<Texture2D> GrassTexture = new(MakeGrass);

    static Texture2D MakeSoftDot() => Texture2D.Generate("SoftDot", 64, 64, (u, v) =>
    {
        float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2f;
        // An opaque core keeps small particles readable; the soft rim keeps them from looking cut out.
        return Color.White.WithAlpha(SmoothStep(1f, 0.3f, r));
    });

    static Texture2D MakeRing() => Texture2D.Generate("Ring", 64, 64, (u, v) =>
    {
        float r = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 2f;
        float band = MathF.Abs(r - 0.78f);
        return Color.White.WithAlpha(SmoothStep(0.14f, 0.08f, band));
    });

    static Texture2D MakeRoundedRect()
    {
        const int size = 64;
        const float radius = RoundedRectCornerRadius;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Distance outside the rectangle shrunk by the radius, minus the radius: negative inside.
            float px = MathF.Abs(x + 0.5f - size / 2f) - (size / 2f - radius);
            float py = MathF.Abs(y + 0.5f - size / 2f) - (size / 2f - radius);
            float outside = new Vector2(MathF.Max(px, 0f), MathF.Max(py, 0f)).Length() + MathF.Min(MathF.Max(px, py), 0f) - radius;
            pixels[y * size + x] = Color.White.WithAlpha(MathUtil.Clamp01(0.5f - outside));
        }
        return Texture2D.FromPixels("RoundedRect", size, size, pixels);
    }

    static Texture2D MakePointer()
    {
        const int size = 32;
        Vector2[] outline =
        [
            new(1, 1), new(1, 23), new(6.5f, 18), new(10, 26), new(13.5f, 24.5f), new(10, 16.8f), new(17, 16.8f),
        ];
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            float d = EdgeDistance(p, outline);
            float signedDistance = Inside(p, outline) ? -d : d;
            Color c;
            if (signedDistance < -1.4f) c = Color.White;
            else c = Color.Black.WithAlpha(MathUtil.Clamp01(1.3f - signedDistance));
            pixels[y * size + x] = c;
        }
        return Texture2D.FromPixels("Pointer", size, size, pixels);
    }

    static Texture2D MakeChecker()
    {
        const int size = 64, cell = 8;
        var light = new Color(0.8f, 0.8f, 0.8f);
        var dark = new Color(0.55f, 0.55f, 0.55f);
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            pixels[y * size + x] = ((x / cell + y / cell) & 1) == 0 ? light : dark;
        return Texture2D.FromPixels("Checker", size, size, pixels, smooth: false);
    }

    static Texture2D MakeGrass()
    {
        const int size = 128, cell = 16;
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Patches from value noise on a grid that wraps at the texture's edge, so the tiles meet seamlessly.
            float patch = ValueNoise(x, y, cell, size / cell);
            float blade = Noise.Hash(x, y, 3);
            float shade = 0.82f + 0.22f * patch + 0.12f * (blade - 0.5f);
            pixels[y * size + x] = new Color(0.27f * shade, 0.52f * shade, 0.2f * shade);
        }
        return Texture2D.FromPixels("Grass", size, size, pixels);
    }

    static float ValueNoise(int x, int y, int cell, int cells)
    {
        int cx = x / cell, cy = y / cell;
        float fx = (x % cell + 0.5f) / cell, fy = (y % cell + 0.5f) / cell;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Noise.Hash(cx % cells, cy % cells, 7), b = Noise.Hash((cx + 1) % cells, cy % cells, 7);
        float c = Noise.Hash(cx % cells, (cy + 1) % cells, 7), d = Noise.Hash((cx + 1) % cells, (cy + 1) % cells, 7);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    static float SmoothStep(float edge0, float edge1, float x)
    {
        float t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    static bool Inside(Vector2 p, Vector2[] polygon)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static float EdgeDistance(Vector2 p, Vector2[] polygon)
    {
        float best = float.MaxValue;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var a = polygon[j];
            var ab = polygon[i] - a;
            float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return best;
    }
}
