/*
 * Opens the game at a level, drags the mouse with xdotool and checks that the car changed one
 * lane, first by its place in the world and then by the pixels of two screenshots. The xdotool
 * calls alternate with Settle, because the game moves on through host.Step and sees the input only
 * in the frames stepped after it. Lateral and CarPixel read where the car is at the moment of the
 * call, so each is taken once before the drag and once after it.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>Steering with the real mouse: a drag across a third of the window moves the car over one lane.</summary>
[Collection(WindowCollection.Name)]
public sealed class SteeringTests(DisplayFixture display)
{
    /// <summary>
    /// The sideways distance of one lane in world units; with the tolerance of 0.1 a drag to the
    /// right must move the car by 0.37 to 0.57.
    /// </summary>
    const float Lane = 0.47f;

    [SkippableTheory]
    [InlineData(0, 1)]
    [InlineData(3, -1)]
    public void A_drag_across_a_third_of_the_window_changes_one_lane(int level, int direction)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        string? missing = Xdotool.Missing("drive the window with real mouse input");
        Skip.If(missing is not null, missing);
        using var host = GameWindow.Open(level);
        var car = GameWindow.Find<CarMove>();
        var road = car.GetComponent<SplineFollower>()!;
        // The limit of 600 frames makes a level that never starts fail at the next assertion
        // instead of looping forever.
        for (int frame = 0; car._moveEnum != MoveEnum.Moving && frame < 600; frame++) host.Step();
        Assert.Equal(MoveEnum.Moving, car._moveEnum);
        Settle(host, 30);
        float before = Lateral(car, road);
        var (beforeShot, beforePixel) = (GameWindow.Shot(host), CarPixel(car));

        // The search prints one window id on each line, and the first is used.
        string window = Xdotool.Run("search", "--name", host.Runtime.App.ProductName).Split('\n')[0].Trim();
        // Were the window 1200 wide, the drag would run from x 600 to 1000, or to 200 when
        // direction is -1.
        int y = GameWindow.Height * 2 / 3, from = GameWindow.Width / 2, to = from + direction * GameWindow.Width / 3;
        Xdotool.Run("mousemove", "--window", window, from.ToString(), y.ToString());
        Settle(host, 3);
        Xdotool.Run("mousedown", "1");
        Settle(host, 3);
        for (int step = 1; step <= 8; step++)
        {
            // Eight small moves let the game see the pointer travel; multiplying before dividing
            // makes the last one land exactly on the end.
            Xdotool.Run("mousemove", "--window", window, (from + (to - from) * step / 8).ToString(), y.ToString());
            Settle(host, 2);
        }
        Xdotool.Run("mouseup", "1");
        Settle(host, 45);

        float after = Lateral(car, road);
        Assert.True(MathF.Abs(before) < 0.05f, $"the car should start in the middle lane, it is {before:F3} aside");
        Assert.InRange(after - before, direction * Lane - 0.1f, direction * Lane + 0.1f);

        // The picture agrees: where the car stood the road now shows, and the car covers road where it went.
        var afterShot = GameWindow.Shot(host);
        var afterPixel = CarPixel(car);
        // The two places must be well apart, or the checks below could find the car at both.
        Assert.True(MathF.Abs(afterPixel.x - beforePixel.x) > 60, $"the car moved only from x={beforePixel.x} to x={afterPixel.x} on screen");
        Assert.False(GameWindow.IsAsphalt(beforeShot[beforePixel.x, beforePixel.y]), $"the car should cover ({beforePixel.x},{beforePixel.y}) before the drag");
        Assert.True(GameWindow.IsAsphalt(afterShot[beforePixel.x, beforePixel.y]), $"road expected at ({beforePixel.x},{beforePixel.y}) once the car has left, found {afterShot[beforePixel.x, beforePixel.y]}");
        Assert.True(GameWindow.IsAsphalt(beforeShot[afterPixel.x, afterPixel.y]), $"road expected at ({afterPixel.x},{afterPixel.y}) before the car came, found {beforeShot[afterPixel.x, afterPixel.y]}");
        Assert.False(GameWindow.IsAsphalt(afterShot[afterPixel.x, afterPixel.y]), $"the car should cover ({afterPixel.x},{afterPixel.y}) after the drag");
    }

    static void Settle(RaylibHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    /// <summary>The car body's distance from the road's middle, to the right.</summary>
    static float Lateral(CarMove car, SplineFollower road)
    {
        // The dot product with the road's right vector keeps only the sideways part, so a car 0.47
        // to the left gives -0.47.
        var sample = road.Path!.Evaluate(road.Percent);
        return Vector3.Dot(car._Car.Position - sample.Position, sample.Right);
    }

    /// <summary>The middle of the car's back, where the camera behind it sees the body.</summary>
    static (int x, int y) CarPixel(CarMove car) =>
        GameWindow.Pixel(car._Car.Position + Vector3.UnitY * 0.09f - car._Car.Forward * 0.1f) ?? throw new InvalidOperationException("the car is out of view");
}
