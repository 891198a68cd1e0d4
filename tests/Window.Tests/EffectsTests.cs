/*
 * Draws a small scene in the real window and checks single pixels of a saved screenshot. Build
 * places a camera, a moving trail and a motionless burst, each drawn in a colour unlike the
 * background, and Skidder carries the trail along while the test steps the host at a fixed 1/60 s.
 * Once the trail's object has reached x = 4, the last frame goes through a PNG, and world points
 * are projected with the same camera and window size to find the pixels to compare.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>A skid mark laid in two pieces and a burst of particles, drawn in the window and found by their pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsTests(DisplayFixture display)
{
    const int Width = 640, Height = 360;
    static readonly Color Background = new(0.1f, 0.1f, 0.1f);
    static readonly Vector3 BurstAt = new(0f, 0f, 3f);

    /// <summary>Drives along +X from -4, leaving its trail everywhere but between -1 and 1.</summary>
    sealed class Skidder : Component
    {
        protected override void Update()
        {
            // At 1/60 s a frame this is 0.05 units, so the 8 units from -4 to 4 take about 160
            // frames. Emitting is then decided from the position after the move.
            Transform.Position += new Vector3(3f, 0f, 0f) * Time.DeltaTime;
            GetComponent<TrailRenderer>()!.Emitting = MathF.Abs(Transform.Position.X) > 1f;
        }
    }

    static void Build()
    {
        var eye = new GameObject("Camera");
        eye.Transform.Position = new Vector3(0f, 8f, -6f);
        eye.Transform.LookAt(new Vector3(0f, 0f, 1f));
        eye.AddComponent<Camera>().BackgroundColor = Background;

        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(-4f, 0f, 0f);
        var trail = car.AddComponent<TrailRenderer>();
        trail.Width = 0.5f;
        // Outlasts the run of under 3 seconds, so the first piece is still there for the
        // screenshot.
        trail.Lifetime = 20f;
        trail.Color = new Color(1f, 1f, 0f);
        car.AddComponent<Skidder>();

        var sparks = new GameObject("Sparks");
        sparks.Transform.Position = BurstAt;
        var burst = sparks.AddComponent<ParticleBurst>();
        burst.Count = 8;
        // Without speed or gravity the particles stay at the object, and one colour from start to
        // end keeps the checked pixel independent of their age.
        burst.Speed = 0f;
        burst.Gravity = 0f;
        burst.Size = 1f;
        burst.Lifetime = 60f;
        burst.StartColor = burst.EndColor = new Color(1f, 0f, 1f);
    }

    [SkippableFact]
    public void Trail_pieces_show_apart_and_the_burst_shows_at_its_object()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = new RaylibHost(new EngineOptions
        {
            Scenes = new SceneList().Add("effects", Build),
            StorePath = "",
            ScreenWidth = Width,
            ScreenHeight = Height,
            FixedFrameDelta = 1.0 / 60.0,
        });
        host.LoadScene(0);
        host.Renderer.CaptureFrames = true;
        // Asserting each step ends the wait if the host's loop stops before the car arrives.
        var car = host.Runtime.World.FindFirst<TrailRenderer>()!;
        while (car.Transform.Position.X < 4f) Assert.True(host.Step());
        // A piece starting beyond x = 1 shows that the gap split the trail's own points, before
        // any pixel is judged.
        Assert.Contains(car.Points, p => p.StartsPiece && p.Position.X > 1f);

        string path = Path.Combine(Path.GetTempPath(), $"effects-{Guid.NewGuid():N}.png");
        Assert.True(host.Renderer.SaveScreenshot(path));
        var png = Png.Read(path);
        File.Delete(path);
        var viewProjection = new ViewSetup(host.Runtime.World.FindFirst<Camera>()!, Width, Height).ViewProjection;

        (byte R, byte G, byte B) At(Vector3 world)
        {
            var p = ViewMath.ToPixel(world, viewProjection, Width, Height);
            return png[(int)p.X, (int)p.Y];
        }

        foreach (var x in new[] { -2.5f, 2.5f })
        {
            var mark = At(new Vector3(x, 0f, 0f));
            Assert.True(mark.R > 200 && mark.G > 200 && mark.B < 60, $"the skid mark should show at x={x}, found {mark}");
        }
        // A channel of 0.1 is 25.5 out of 255, so the tolerance of 3 below absorbs the rounding.
        var (br, bg, bb, _) = Background.ToBytes();
        // Nothing between the pieces, and nothing a unit beside the half-unit wide mark.
        foreach (var point in new[] { Vector3.Zero, new Vector3(-2.5f, 0f, 1f) })
        {
            var seen = At(point);
            Assert.True(Math.Abs(seen.R - br) <= 3 && Math.Abs(seen.G - bg) <= 3 && Math.Abs(seen.B - bb) <= 3,
                $"background expected at {point}, found {seen}");
        }
        var spark = At(BurstAt);
        Assert.True(spark.R > 200 && spark.G < 60 && spark.B > 200, $"the burst should show at its object, found {spark}");
    }
}
