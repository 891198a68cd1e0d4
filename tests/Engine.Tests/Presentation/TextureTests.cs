/*
 * Checks the built-in textures pixel by pixel and the lazy painting of generated ones. Sprite
 * shapes are probed at hand-picked pixels through their alpha, while the other tests look at
 * colours, sharing and tiling. Everything is read through GetPixel or Pixels, so no drawing is
 * involved.
 */
using Engine;

namespace Engine.Tests.Presentation;

public class TextureTests
{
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
        // The last arm takes any other name, so data rows for a new sprite need an arm here or
        // they would test the pointer.
        var texture = name switch
        {
            "SoftDot" => Textures.SoftDot,
            "Ring" => Textures.Ring,
            "RoundedRect" => Textures.RoundedRect,
            _ => Textures.Pointer,
        };
        float alpha = texture.GetPixel(x, y).A;
        // Alpha between 0.05 and 0.85 fails both ways, so the sample points must stay off soft
        // edges.
        if (opaque) Assert.True(alpha > 0.85f, $"{name} ({x}, {y}) alpha {alpha}");
        else Assert.True(alpha < 0.05f, $"{name} ({x}, {y}) alpha {alpha}");
    }

    [Fact]
    public void A_generated_texture_is_painted_once_when_its_pixels_are_first_read()
    {
        int painted = 0;
        var texture = Texture2D.Generate("gradient", 4, 2, (u, v) =>
        {
            painted++;
            return new Color(u, v, 0f);
        });
        Assert.Equal(0, painted);

        // The painter gets pixel centres scaled to 0..1: x 3 of 4 gives 3.5 / 4 = 0.875 and y 0 of
        // 2 gives 0.5 / 2 = 0.25.
        Assert.Equal(new Color(0.875f, 0.25f, 0f), texture.GetPixel(3, 0));
        // Pixels are stored row by row, so index 4 is the first pixel of the second row: 0.5 / 4 =
        // 0.125 and 1.5 / 2 = 0.75.
        Assert.Equal(new Color(0.125f, 0.75f, 0f), texture.Pixels![4]);
        // 4 * 2 pixels were painted once each; the second read did not paint again.
        Assert.Equal(8, painted);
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
        Assert.Same(Textures.Grass, Textures.Grass);
        Assert.False(Textures.Checker.Smooth);
        // Pixels 7 and 8 lie on either side of a cell edge.
        Assert.NotEqual(Textures.Checker.GetPixel(7, 0), Textures.Checker.GetPixel(8, 0));
        // Grass tiles: the colours across the seam are as close as neighbours inside.
        var grass = Textures.Grass;
        float seam = Difference(grass.GetPixel(grass.Width - 1, 40), grass.GetPixel(0, 40));
        Assert.True(seam < 0.12f, $"seam jump {seam}");
    }

    /// <summary>
    /// Sums the gaps of the three colour channels and leaves alpha out, so the 0.12 limit is for
    /// all three together.
    /// </summary>
    static float Difference(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
