using Engine;

namespace Game.Tests;

public class RoadTextureTests
{
    static Color RoadAt(float u, float v) =>
        RoadTexture.Texture.GetPixel((int)(u * RoadTexture.Texture.Width), (int)(v * RoadTexture.Texture.Height));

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
        Assert.Same(RoadTexture.Texture, RoadTexture.Texture);
    }
}
