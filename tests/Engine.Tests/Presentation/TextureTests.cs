using Engine;

namespace Engine.Tests.Presentation;

public class TextureTests
{
    static Color RoadAt(float u, float v) =>
        Textures.Road.GetPixel((int)(u * Textures.Road.Width), (int)(v * Textures.Road.Height));

    [Theory]
    [InlineData(0.0325f, 0.1f, true)]   // left edge line, in the dash half
    [InlineData(0.0325f, 0.8f, true)]   // ... and in the gap half: edge lines are solid
    [InlineData(0.9675f, 0.8f, true)]   // right edge line
    [InlineData(1f / 3f, 0.1f, true)]   // first lane line, dash
    [InlineData(1f / 3f, 0.8f, false)]  // first lane line, gap
    [InlineData(2f / 3f, 0.3f, true)]   // second lane line, dash
    [InlineData(2f / 3f, 0.6f, false)]  // second lane line, gap
    [InlineData(1f / 6f, 0.1f, false)]  // middle of the left lane
    [InlineData(0.5f, 0.1f, false)]     // middle of the centre lane
    [InlineData(0.01f, 0.1f, false)]    // shoulder outside the edge line
    public void Road_has_solid_edge_lines_and_dashed_lines_between_three_lanes(float u, float v, bool painted)
    {
        var c = RoadAt(u, v);
        if (painted) Assert.True(c.R > 0.8f, $"expected paint at ({u}, {v}), got {c}");
        else Assert.True(c.R < 0.35f, $"expected asphalt at ({u}, {v}), got {c}");
        Assert.Equal(1f, c.A);
    }

    public static TheoryData<string, int, int, bool> SpritePixels => new()
    {
        { "SoftDot", 32, 32, true },
        { "SoftDot", 0, 0, false },
        { "Ring", 32, 32, false },      // clear middle
        { "Ring", 57, 32, true },       // on the band
        { "RoundedRect", 32, 32, true },
        { "RoundedRect", 32, 0, true }, // straight edge reaches the border
        { "RoundedRect", 0, 0, false }, // rounded-off corner
        { "Pointer", 1, 1, true },      // the hot spot is on the tip
        { "Pointer", 5, 12, true },     // inside the arrow
        { "Pointer", 30, 2, false },
        { "Pointer", 30, 30, false },
    };

    [Theory]
    [MemberData(nameof(SpritePixels))]
    public void Sprites_are_opaque_where_their_shape_is_and_clear_elsewhere(string name, int x, int y, bool opaque)
    {
        var texture = name switch
        {
            "SoftDot" => Textures.SoftDot,
            "Ring" => Textures.Ring,
            "RoundedRect" => Textures.RoundedRect,
            _ => Textures.Pointer,
        };
        float alpha = texture.GetPixel(x, y).A;
        if (opaque) Assert.True(alpha > 0.85f, $"{name} ({x}, {y}) alpha {alpha}");
        else Assert.True(alpha < 0.05f, $"{name} ({x}, {y}) alpha {alpha}");
    }

    [Fact]
    public void Pointer_is_white_inside_a_black_outline_with_its_hot_spot_at_the_tip()
    {
        var pointer = Textures.Pointer;
        Assert.Equal(new System.Numerics.Vector2(1, 1), Textures.PointerHotSpot);
        Assert.Equal(Color.White, pointer.GetPixel(5, 12));
        var rim = pointer.GetPixel(1, 12);
        Assert.True(rim.R < 0.1f && rim.A > 0.9f, $"outline pixel {rim}");
    }

    [Fact]
    public void Textures_are_made_once_and_shared_and_the_checker_keeps_hard_edges()
    {
        Assert.Same(Textures.Road, Textures.Road);
        Assert.Same(Textures.Grass, Textures.Grass);
        Assert.False(Textures.Checker.Smooth);
        Assert.NotEqual(Textures.Checker.GetPixel(7, 0), Textures.Checker.GetPixel(8, 0));
        // Grass tiles: the colours across the seam are as close as neighbours inside.
        var grass = Textures.Grass;
        float seam = Difference(grass.GetPixel(grass.Width - 1, 40), grass.GetPixel(0, 40));
        Assert.True(seam < 0.12f, $"seam jump {seam}");
    }

    static float Difference(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
