/*
 * Builds levels whose road is short, 5000 units long or near the -10000 coordinate limit, and
 * looks straight down from its start, middle and end. The ray begins 5 mm above the road and
 * reaches one unit, so ground that is missing, too small or too low fails.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class LevelBuildTests
{
    [Theory]
    [InlineData("[[0, 0, 0], [0, 0, 50], [0, 0, 100]]")]
    [InlineData("[[0, 0, 0], [0, 0, 5000]]")]
    [InlineData("[[-9000, 0, -9000], [-9000, 0, -8000], [-8000, 0, -8000]]")]
    public void Solid_ground_lies_under_the_whole_road(string points)
    {
        // Only the points change: lights, crossing and finish are fractions of the road and fit
        // any length.
        using var host = LevelFixture.Host(LevelFixture.Straight.Replace("[[0, 0, 0], [0, 0, 50], [0, 0, 100]]", points));
        var road = LevelFixture.Find<SplinePath>();
        foreach (double along in new[] { 0.0, 0.5, 1.0 })
        {
            // Just above the road surface and below every car, so the ground is the one thing to hit.
            var above = road.Evaluate(along).Position + new Vector3(0f, 0.005f, 0f);
            Assert.True(Physics.Raycast(above, -Vector3.UnitY, out var hit, 1f), $"nothing solid under the road at {along}");
            Assert.Equal("Ground", hit.Transform.GameObject.Name);
        }
    }
}
