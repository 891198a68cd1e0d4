using System.Numerics;
using Engine;

namespace Window.Tests;

/// <summary>The intro flight glides from far ahead to behind the car with the road in view in every frame.</summary>
[Collection(WindowCollection.Name)]
public sealed class IntroFlightTests(DisplayFixture display)
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < GameScenes.LoadLevels(Path.Combine(AppContext.BaseDirectory, "levels")).Count; i++) data.Add(i);
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(Levels))]
    public void Frames_along_the_flight_show_the_road(int level)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = GameWindow.Open(level);
        var flight = GameWindow.Find<CamMoveOnSpline>();
        var road = GameWindow.Find<CarMove>().GetComponent<SplineFollower>()!.Path!;
        double handedOverAt = double.NaN;
        var failures = new List<string>();
        int frames = 0;
        // A frame every quarter second until half a second after the camera has reached the car.
        for (int frame = 1; frame <= 6 * 60; frame++)
        {
            host.Step();
            double now = frame / 60.0;
            if (double.IsNaN(handedOverAt) && flight._camMove != CamMoveOnStart.BackWard) handedOverAt = now;
            if (now > handedOverAt + 0.5) break;
            if (frame % 15 != 0) continue;
            frames++;
            var (seen, grey) = RoadPoints(GameWindow.Shot(host), road);
            if (grey < 5) failures.Add($"{now:F2} s: {grey} of {seen} road points in view show the road's grey");
        }
        Assert.False(double.IsNaN(handedOverAt), "the flight never reached the car");
        Assert.True(frames >= 3, $"only {frames} frames were taken along the flight");
        Assert.True(failures.Count == 0, "frames without the road: " + string.Join("; ", failures));
    }

    /// <summary>Points along the road's middle and either side of it: how many the frame shows, and how many of those are grey.</summary>
    static (int seen, int grey) RoadPoints(Png png, SplinePath road)
    {
        int seen = 0, grey = 0;
        for (int i = 0; i <= 200; i++)
        {
            var sample = road.Evaluate(i / 200.0);
            foreach (float side in new[] { -0.35f, 0f, 0.35f })
            {
                if (GameWindow.Pixel(sample.Position + sample.Right * side) is not { } p) continue;
                seen++;
                if (GameWindow.IsAsphalt(png[p.x, p.y])) grey++;
            }
        }
        return (seen, grey);
    }
}
