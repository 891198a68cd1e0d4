/*
 * Checks the geometry of SplinePath: fractions stand for distance along the arc, samples carry a
 * direction, up and right at right angles, and Project and Travel turn points and distances into
 * fractions. The tests open a host, build a path with Roads.Make, set the object's transform where
 * needed and compare world space results. No frames are stepped, so changes to a transform, a
 * parent's included, must show at the next call. The last tests feed point lists too short or too
 * repetitive for a proper curve.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Roads;

namespace Engine.Tests;

public class SplinePathTests
{
    [Fact]
    public void Equal_steps_of_fraction_are_equal_steps_of_distance_on_a_curvy_path()
    {
        using var host = Scenes.Empty();
        var path = Make(Curvy);
        const int steps = 400;
        float expected = path.Length / steps;
        float total = 0f;
        var previous = path.Evaluate(0).Position;
        for (int i = 1; i <= steps; i++)
        {
            var position = path.Evaluate(i / (double)steps).Position;
            float step = Vector3.Distance(previous, position);
            // The path is at least 23.8 units long, so a step is about 0.06, short enough for the
            // straight distance to stand for the arc. Sampling by the curve's own parameter would
            // fail here because of the uneven point spacing.
            Assert.True(MathF.Abs(step - expected) < 0.003f * expected, $"step {i}: {step} instead of {expected}");
            total += step;
            previous = position;
        }
        // The step tolerance alone would let the sum drift by 0.3 percent, about 0.07 units; this
        // holds it to 0.01.
        Assert.Equal(path.Length, total, 0.01f);
        Near(Curvy[0], path.Evaluate(0).Position);
        Near(Curvy[^1], path.Evaluate(1).Position);
    }

    [Fact]
    public void The_curve_passes_through_its_points_and_measures_a_circle_as_a_circle()
    {
        using var host = Scenes.Empty();
        // A half circle of radius 5 through points 15 degrees apart.
        var points = new Vector3[13];
        for (int i = 0; i < points.Length; i++)
        {
            float angle = MathF.PI * i / 12;
            points[i] = new Vector3(5 * MathF.Cos(angle), 0, 5 * MathF.Sin(angle));
        }
        var path = Make(points);

        Assert.Equal(5 * MathF.PI, path.Length, 0.01f);
        // The end pieces leave along their chords rather than the circle's tangent, so look between them.
        for (int i = 4; i <= 44; i++)
        {
            // There are 12 pieces, so 48 steps give about four per piece; running from 4 to 44
            // leaves out the first and the last.
            var position = path.Evaluate(i / 48.0).Position;
            Assert.Equal(5f, new Vector2(position.X, position.Z).Length(), 1e-3f);
        }
        // Going from point to fraction and back must return the same point, which shows both that
        // the curve passes through it and that Project finds it.
        foreach (var point in points)
            Near(point, path.Evaluate(path.Project(point)).Position, 1e-3f);
    }

    [Theory]
    [InlineData(0f, 1, 0, 0, 0, 0, 1)]   // along +Z: right is +X
    [InlineData(90f, 0, 0, -1, 1, 0, 0)] // turned to +X: right is -Z
    [InlineData(180f, -1, 0, 0, 0, 0, -1)]
    public void A_straight_path_has_its_frame_from_the_object(float yaw, float rx, float ry, float rz, float dx, float dy, float dz)
    {
        using var host = Scenes.Empty();
        var path = Make(Straight);
        path.Transform.Position = new Vector3(4, 2, 0);
        path.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        var direction = new Vector3(dx, dy, dz);

        Assert.Equal(10f, path.Length, 1e-3f);
        foreach (var percent in new[] { 0.0, 0.2, 0.5, 1.0 })
        {
            // At 0.2 the sample must be 2 units along, even though the control points divide the
            // line into pieces of 3 and 7 units.
            var sample = path.Evaluate(percent);
            // Uneven point spacing must not show as uneven speed on a straight line.
            Near(new Vector3(4, 2, 0) + direction * (float)(10 * percent), sample.Position, 1e-3f);
            Near(direction, sample.Direction);
            Near(Vector3.UnitY, sample.Up);
            Near(new Vector3(rx, ry, rz), sample.Right);
            Assert.Equal(percent, sample.Percent);
        }
    }

    [Fact]
    public void Frames_are_square_along_a_bending_climbing_path()
    {
        using var host = Scenes.Empty();
        // The added points make the path climb and then run straight up from y = 4 to y = 9. There
        // the world's up is parallel to the direction and cannot supply an up vector at right
        // angles to it.
        var path = Make([.. Curvy, new(3, 4, 22), new(3, 9, 22)]);
        for (int i = 0; i <= 400; i++)
        {
            var sample = path.Evaluate(i / 400.0);
            Assert.Equal(1f, sample.Direction.Length(), 1e-4f);
            Assert.Equal(1f, sample.Up.Length(), 1e-4f);
            Assert.True(MathF.Abs(Vector3.Dot(sample.Up, sample.Direction)) < 1e-4f, $"up not square to the direction at {i}");
            // On a vertical stretch the up vector lies flat and its Y is about zero, so a small
            // negative rounding error is allowed.
            Assert.True(sample.Up.Y > -1e-4f, $"up points down at {i}");
            // The order of the cross product fixes the handedness: up +Y with direction +Z gives
            // right +X.
            Near(Vector3.Cross(sample.Up, sample.Direction), sample.Right);
        }
    }

    [Theory]
    [InlineData(0f, 0, 10, 0, 0, -1, 1, 0, 0)]   // climbing: up leans back against the heading
    [InlineData(0f, 10, 0, 0, 0, 1, 1, 0, 0)]    // diving: up leans forward
    [InlineData(90f, 0, 10, -1, 0, 0, 0, 0, -1)] // climbing with the object turned to face +X
    public void An_upright_path_takes_its_up_from_the_heading_of_the_object(
        float yaw, float fromY, float toY, float ux, float uy, float uz, float rx, float ry, float rz)
    {
        using var host = Scenes.Empty();
        var path = Make([new(0, fromY, 0), new(0, (fromY + toY) / 2, 0), new(0, toY, 0)]);
        path.Transform.Rotation = MathUtil.Euler(0, yaw, 0);
        foreach (var percent in new[] { 0.0, 0.5, 1.0 })
        {
            var sample = path.Evaluate(percent);
            Near(new Vector3(0, MathF.Sign(toY - fromY), 0), sample.Direction);
            // Example for the first row: the object faces +Z and the path climbs along +Y, so up
            // is -Z and up cross direction gives +X as right. Diving flips up to +Z, and right
            // stays +X.
            Near(new Vector3(ux, uy, uz), sample.Up);
            Near(new Vector3(rx, ry, rz), sample.Right);
        }
    }

    [Fact]
    public void Moving_turning_or_scaling_the_path_object_moves_the_path()
    {
        using var host = Scenes.Empty();
        var parent = new GameObject("level").Transform;
        var path = Make(Curvy);
        path.Transform.SetParent(parent);
        // Taken while the parent is still at its default pose, so these world values are also
        // values in the parent's space. That is what lets the parent's TransformPoint and
        // TransformDirection give the expected results later.
        var before = path.Evaluate(0.4);
        float length = path.Length;
        int version = path.Version;

        parent.Position = new Vector3(10, 0, -3);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        var moved = path.Evaluate(0.4);
        // The path's own local transform is untouched; moving a parent must change the version as
        // well.
        Assert.NotEqual(version, path.Version);
        Near(parent.TransformPoint(before.Position), moved.Position, 1e-3f);
        Near(parent.TransformDirection(before.Direction), moved.Direction);
        Near(parent.TransformDirection(before.Right), moved.Right);
        Assert.Equal(length, path.Length, 1e-3f);

        parent.LocalScale = new Vector3(2, 2, 2);
        Assert.Equal(2 * length, path.Length, 1e-2f);
    }

    [Theory]
    [InlineData(90f, 1f, 1f)]
    [InlineData(-30f, 2.5f, 2.5f)]
    [InlineData(45f, 1f, 3f)] // uneven: measured in world space, as without the setting
    public void A_path_measured_locally_samples_as_one_measured_in_the_world_wherever_it_is_carried(float yaw, float scale, float scaleZ)
    {
        using var host = Scenes.Empty();
        var world = Make(Curvy, "world");
        var local = Make(Curvy, "local");
        local.MeasureLocally = true;
        // Samples once before the transforms change, so that measurements made in the first pose
        // have to stay right in the later ones.
        local.Evaluate(0.5);

        // Both paths get the same pose in each round, and position and rotation differ from round
        // to round, so a result kept from an earlier pose would show.
        foreach (var step in new[] { 0f, 1f, 2f })
        {
            foreach (var path in new[] { world, local })
            {
                path.Transform.Position = new Vector3(3 * step, 1, -2 * step);
                path.Transform.Rotation = MathUtil.Euler(10 * step, yaw + 20 * step, 0);
                path.Transform.LocalScale = new Vector3(scale, scale, scaleZ);
            }
            Assert.Equal(world.Length, local.Length, 1e-3f);
            foreach (var percent in new[] { 0.0, 0.2, 0.55, 1.0 })
            {
                SplineSample expected = world.Evaluate(percent), actual = local.Evaluate(percent);
                Near(expected.Position, actual.Position, 1e-3f);
                Near(expected.Direction, actual.Direction, 1e-3f);
                Near(expected.Up, actual.Up, 1e-3f);
                // A point beside the path, so that Project has to find the nearest place and not
                // just recognise a point on the curve.
                var off = expected.Position + expected.Right * 0.3f;
                Assert.Equal(world.Project(off), local.Project(off), 1e-4);
                Assert.Equal(world.Travel(percent, -2f), local.Travel(percent, -2f), 1e-5);
            }
        }
    }

    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.013, 0f)]
    [InlineData(0.25, 0f)]
    [InlineData(0.5, 0f)]
    [InlineData(0.777, 0f)]
    [InlineData(1.0, 0f)]
    [InlineData(0.3, 0.4f)]  // off the path to the right: the foot of the perpendicular
    [InlineData(0.62, -0.4f)]
    public void Project_finds_the_fraction_of_the_nearest_point(double percent, float sideways)
    {
        using var host = Scenes.Empty();
        var path = Make(Curvy);
        path.Transform.Position = new Vector3(1, 2, 3);
        var sample = path.Evaluate(percent);
        double found = path.Project(sample.Position + sample.Right * sideways);
        // The error in fraction is turned into distance, so the limit is a thousandth of a unit
        // wherever the point lies on the path.
        Assert.True(Math.Abs(percent - found) * path.Length < 1e-3, $"{found} instead of {percent}");
    }

    [Theory]
    [InlineData(0.5, 2.5f, 0.75)]
    [InlineData(0.5, -2.5f, 0.25)]
    [InlineData(0.9, 5f, 1.0)]
    [InlineData(0.1, -5f, 0.0)]
    [InlineData(1.5, -1f, 0.9)] // the start is clamped first
    [InlineData(0.5, 0f, 0.5)]
    public void Travel_moves_by_distance_along_the_arc_and_clamps(double from, float distance, double expected)
    {
        using var host = Scenes.Empty();
        var path = Make(Straight);
        // On a 10 unit path 2.5 units are 0.25. For a start of 1.5 the order of clamping matters:
        // 1 - 0.1 gives 0.9, while clamping only the sum, 1.4, would give 1.
        Assert.Equal(expected, path.Travel(from, distance), 1e-4);
        Assert.Equal(new Vector3(0, 0, 10 * (float)expected).Z, path.Evaluate(path.Travel(from, distance)).Position.Z, 1e-3f);
    }

    /// <summary>
    /// Rows hold the points, the expected length and the world position at fraction 0.5, with the
    /// object standing at (7, 0, 0). The single point (1, 2, 3) therefore becomes (8, 2, 3), and in
    /// the last row the repeated ends add no length, which leaves 4 units with the middle at z = 2.
    /// </summary>
    public static TheoryData<Vector3[], float, Vector3> Degenerate => new()
    {
        { [], 0f, new Vector3(7, 0, 0) },                                  // the object's own position
        { [new(1, 2, 3)], 0f, new Vector3(8, 2, 3) },
        { [new(1, 2, 3), new(1, 2, 3)], 0f, new Vector3(8, 2, 3) },
        { [new(0, 0, 0), new(0, 0, 0), new(0, 0, 4), new(0, 0, 4)], 4f, new Vector3(7, 0, 2) },
    };

    [Theory]
    [MemberData(nameof(Degenerate))]
    public void Too_few_distinct_points_give_a_usable_sample_and_never_throw(Vector3[] points, float length, Vector3 middle)
    {
        using var host = Scenes.Empty();
        using var log = Log.Capture();
        var path = Make(points);
        path.Transform.Position = new Vector3(7, 0, 0);

        Assert.Equal(length, path.Length, 1e-3f);
        foreach (var percent in new[] { double.NaN, -1, 0.5, 2 })
        {
            var sample = path.Evaluate(percent);
            // The pattern "0 or 1" applies to the sample's fraction: NaN, -1 and 2 must all come
            // back as one of the ends.
            Assert.True(percent is 0.5 || sample.Percent is 0 or 1, $"{sample.Percent}");
            // Even with no length to take a direction from, the frame must have a unit right
            // vector and an up square to the direction, so callers can use it without a special
            // case.
            Assert.Equal(1f, sample.Right.Length(), 1e-4f);
            Assert.True(MathF.Abs(Vector3.Dot(sample.Up, sample.Direction)) < 1e-4f);
        }
        Near(middle, path.Evaluate(0.5).Position, 1e-3f);
        Assert.InRange(path.Project(new Vector3(100, 0, 0)), 0, 1);
        Assert.InRange(path.Travel(0.5, 3f), 0, 1);
        Assert.Empty(log.Lines);
    }
}
