/*
 * Checks that a SplinePositioner puts its object on a path point as soon as its fraction is set,
 * with fractions held to 0 to 1, and that it also does so on its first frame when the path is
 * assigned last. Both tests open an empty scene first and then read the object's transform.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Roads;

namespace Engine.Tests;

public class SplinePositionerTests
{
    [Theory]
    [InlineData(0.25, 0.25)]
    [InlineData(-0.4, 0.0)] // a camera flight that runs past the start stays at the start
    [InlineData(1.7, 1.0)]
    public void Setting_the_fraction_places_the_object_at_once_without_triggers(double percent, double expected)
    {
        using var host = Scenes.Empty();
        var path = Make(Curvy);
        var fired = 0;
        path.AddTrigger(0.1, _ => fired++);
        path.AddTrigger(0.5, _ => fired++);
        var positioner = new GameObject("camera").AddComponent<SplinePositioner>();
        positioner.Path = path;

        // Going from 0 to 0.6 passes both triggers, and setting 0.25 then goes back over the one
        // at 0.5, yet the count must stay at 0.
        positioner.SetPercent(0.6);
        positioner.Percent = percent;

        Assert.Equal(expected, positioner.Percent);
        var sample = path.Evaluate(expected);
        Near(sample.Position, positioner.Transform.Position);
        Near(sample.Direction, positioner.Transform.Forward);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void It_stands_at_its_fraction_when_it_first_runs_and_keeps_its_rotation_when_told()
    {
        using var host = Scenes.Empty();
        var positioner = new GameObject("marker").AddComponent<SplinePositioner>();
        positioner.ApplyRotation = false;
        positioner.Percent = 0.5;
        positioner.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        positioner.Path = Make(Straight);
        host.Step();

        Near(new Vector3(0, 0, 5), positioner.Transform.Position, 1e-3f);
        Assert.True(MathUtil.Angle(MathUtil.Euler(0, 30, 0), positioner.Transform.Rotation) < 0.01f);
    }
}
