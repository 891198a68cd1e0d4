using System.Numerics;
using Engine;

/// <summary>
/// The game's own images, painted in code so that the game ships no image files: icons of the two pick-up
/// kinds, the win and lose faces and the snow. The road has its own (<see cref="RoadTexture"/>); the engine's
/// textures give the grass and the pointer.
/// </summary>
public static class Sprites
{
    static Texture2D _battery, _jerrycan, _tick, _happy, _sad, _snow, _windows;

    public static Texture2D Battery => _battery ??= Paint("battery icon", 64, 64, (x, y) =>
    {
        var body = RoundRect(x, y, 0.28f, 0.22f, 0.72f, 0.9f, 0.08f);
        var cap = RoundRect(x, y, 0.4f, 0.1f, 0.6f, 0.24f, 0.03f);
        var plus = (MathF.Abs(x - 0.5f) < 0.035f && MathF.Abs(y - 0.48f) < 0.12f) || (MathF.Abs(y - 0.48f) < 0.035f && MathF.Abs(x - 0.5f) < 0.12f);
        if (plus && body > 0.5f) return Color.White;
        if (body > 0) return Color.Lerp(Color.Clear, y > 0.62f ? Palette.Of(Swatch.Black) : Palette.Of(Swatch.Green), body);
        return Color.Lerp(Color.Clear, Palette.Of(Swatch.Chrome), cap);
    });

    /// <summary>
    /// A red fuel can with its handle and yellow spout. Its side is pressed in as a plain panel: the cross
    /// that real cans carry would read as "not wanted" on the icon of the kind that is wanted.
    /// </summary>
    public static Texture2D Jerrycan => _jerrycan ??= Paint("jerrycan icon", 64, 64, (x, y) =>
    {
        var can = RoundRect(x, y, 0.2f, 0.25f, 0.8f, 0.92f, 0.08f);
        var handle = RoundRect(x, y, 0.22f, 0.1f, 0.6f, 0.24f, 0.05f) - RoundRect(x, y, 0.3f, 0.14f, 0.52f, 0.2f, 0.02f);
        var spout = RoundRect(x, y, 0.66f, 0.08f, 0.78f, 0.26f, 0.02f);
        var panel = RoundRect(x, y, 0.3f, 0.38f, 0.7f, 0.82f, 0.05f);
        var shine = RoundRect(x, y, 0.25f, 0.3f, 0.31f, 0.86f, 0.03f);
        float a = MathF.Max(can, MathF.Max(MathF.Max(handle, 0f), spout));
        var paint = Palette.Of(Swatch.Red);
        if (spout > can) paint = Palette.Of(Swatch.Yellow);
        else if (panel > 0.5f) paint = Color.Lerp(paint, Palette.Of(Swatch.Taillight), 0.7f);
        else if (shine > 0.5f) paint = Color.Lerp(paint, Color.White, 0.35f);
        return Color.Lerp(Color.Clear, paint, a);
    });

    /// <summary>A white tick on a bright green disc with a white rim: "yes, this one".</summary>
    public static Texture2D Tick => _tick ??= Paint("tick icon", 64, 64, (x, y) =>
    {
        float d = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f));
        if (d > 0.48f) return Color.Clear;
        if (d > 0.4f) return Color.White;
        var p = new Vector2(x, y);
        bool tick = Segment(p, new Vector2(0.27f, 0.52f), new Vector2(0.43f, 0.68f)) < 0.065f
                    || Segment(p, new Vector2(0.43f, 0.68f), new Vector2(0.74f, 0.34f)) < 0.065f;
        return tick ? Color.White : Color.FromHex("#23a55a");
    });

    public static Texture2D HappyFace => _happy ??= Face("happy face", smile: true);

    public static Texture2D SadFace => _sad ??= Face("sad face", smile: false);

    /// <summary>
    /// A building's face: four floors of three windows on a white wall. The wall material's colour tints it
    /// all, so the windows are painted dark enough to stay darker than any wall colour.
    /// </summary>
    public static Texture2D Windows => _windows ??= Paint("windows", 64, 64, (u, v) =>
    {
        float cellU = u * 3f % 1f, cellV = v * 4f % 1f;
        bool window = cellU > 0.25f && cellU < 0.75f && cellV > 0.3f && cellV < 0.7f && v > 0.1f;
        return window ? new Color(0.32f, 0.42f, 0.52f) : Color.White;
    });

    public static Texture2D Snow => _snow ??= Paint("snow", 64, 64, (u, v) =>
    {
        float n = Noise(u * 64f, v * 64f) * 0.06f;
        return new Color(0.9f + n, 0.93f + n, 0.97f);
    });

    static Texture2D Face(string name, bool smile) => Paint(name, 128, 128, (x, y) =>
    {
        var centre = new Vector2(0.5f);
        float d = Vector2.Distance(new Vector2(x, y), centre);
        if (d > 0.48f) return Color.Clear;
        var skin = Color.FromHex(smile ? "#ffd23f" : "#ffb03b");
        if (d > 0.45f) return Color.FromHex("#c98a00");
        bool eye = Vector2.Distance(new Vector2(x, y), new Vector2(0.36f, 0.4f)) < 0.055f || Vector2.Distance(new Vector2(x, y), new Vector2(0.64f, 0.4f)) < 0.055f;
        float mouthY = smile ? 0.52f : 0.82f;
        float r = Vector2.Distance(new Vector2(x, y), new Vector2(0.5f, mouthY));
        bool mouth = r > 0.2f && r < 0.25f && (smile ? y > mouthY + 0.05f : y < mouthY - 0.07f);
        return eye || mouth ? Color.FromHex("#4a2c00") : skin;
    });

    static Texture2D Paint(string name, int width, int height, System.Func<float, float, Color> pixel) =>
        Texture2D.Generate(name, width, height, pixel);

    /// <summary>Coverage of a rounded rectangle at (x, y): 1 inside, 0 outside, soft over a pixel or so.</summary>
    static float RoundRect(float x, float y, float x0, float y0, float x1, float y1, float radius)
    {
        float cx = MathF.Max(MathF.Max(x0 + radius - x, x - (x1 - radius)), 0f);
        float cy = MathF.Max(MathF.Max(y0 + radius - y, y - (y1 - radius)), 0f);
        float outside = MathF.Sqrt(cx * cx + cy * cy) - radius;
        return MathUtil.Clamp01(0.5f - outside * 64f);
    }

    /// <summary>The distance from a point to a line segment.</summary>
    static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float t = MathUtil.Clamp01(Vector2.Dot(p - a, ab) / ab.LengthSquared());
        return Vector2.Distance(p, a + ab * t);
    }

    static float Noise(float x, float y)
    {
        uint h = (uint)((int)x * 374761393 + (int)y * 668265263);
        h = (h ^ (h >> 13)) * 1274126177;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }
}
