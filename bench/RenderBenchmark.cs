/*
 * Runs the same scene twice in a real window and compares the medians. Each Measure call opens its
 * own RaylibHost, loads the scene from Build, lifts the frame limits, sets the scene resolution
 * and swaps in a TimedRenderer around the host's renderer. After the warm-up it records three
 * times for each frame: the whole step, the issuing of draws and the present. Only the scene
 * resolution differs between the two runs, so the ratio shows what lowering it gains.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Bench;

/// <summary>
/// Frame time in the window at 1280×720, vertical sync off and frames uncapped, for 300 lit, turning boxes
/// and a dozen interface elements: once with the scene at the window's resolution and once at 9/18 of it,
/// as the lowest quality setting draws it, with the interface at full resolution both times. Needs a
/// display; on a machine without one, run it under Xvfb.
/// </summary>
public static class RenderBenchmark
{
    const int Boxes = 300, WarmupFrames = 120, Frames = 1000;

    /// <summary>
    /// Changes each box's transform every frame, so the scene is never static while it is measured.
    /// </summary>
    sealed class Turner : Component
    {
        public float Speed;
        protected override void Update() => Transform.Rotate(Vector3.UnitY, Speed * Time.DeltaTime);
    }

    /// <summary>Times the drawing inside the frame, so the rest of the frame can be told apart.</summary>
    sealed class TimedRenderer(RaylibRenderer inner, List<double> times) : IFrameRenderer
    {
        public void Render(EngineRuntime runtime)
        {
            long start = Stopwatch.GetTimestamp();
            inner.Render(runtime);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    const int Width = 1280, Height = 720;

    public static void Run()
    {
        // Returns normally instead of failing, so a run of several benchmarks goes on to the next
        // one.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("needs a display; without one run: xvfb-run -s \"-screen 0 1280x720x24 -noreset\" dotnet run -c Release --project bench -- render");
            return;
        }
        // A ratio below 1 means the smaller scene is faster: medians of 4 ms and 8 ms would print
        // 0.50.
        double full = Measure(18), low = Measure(9);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median frame time at 9/18 over full resolution: {low / full:0.00}"));
    }

    /// <summary>Prints the figures with the scene drawn at <paramref name="eighteenths"/>/18 of the window's resolution; returns the median frame time.</summary>
    static double Measure(int eighteenths)
    {
        // The fixed delta turns the boxes by the same amount in each frame however long it really
        // took, so both runs draw the same sequence of poses.
        using var host = new RaylibHost(new EngineOptions
        {
            Scenes = new SceneList().Add("boxes", Build),
            StorePath = "",
            ScreenWidth = Width,
            ScreenHeight = Height,
            FixedFrameDelta = 1.0 / 60.0,
        });
        host.LoadScene(0);
        // With either limit on, a frame's time would include waiting for the display or the cap.
        host.Runtime.App.VSyncCount = 0;
        host.Runtime.App.TargetFrameRate = -1;
        // Multiplying before dividing keeps the integers exact here: 1280 * 9 / 18 = 640 and 720 *
        // 9 / 18 = 360, a quarter of the pixels. Dividing 9 by 18 first would give 0.
        int sceneWidth = Width * eighteenths / 18, sceneHeight = Height * eighteenths / 18;
        host.Runtime.App.SetResolution(sceneWidth, sceneHeight, false);

        // Room for the warm-up and the counted frames, so the list does not grow while allocation
        // is counted.
        var drawTimes = new List<double>(Frames + WarmupFrames);
        host.Runtime.Renderer = new TimedRenderer(host.Renderer, drawTimes);
        for (int i = 0; i < WarmupFrames; i++) host.Step();
        // Drops the warm-up entries but keeps the capacity, leaving one draw time for each counted
        // frame.
        drawTimes.Clear();

        var frameTimes = new List<double>(Frames);
        var presentTimes = new List<double>(Frames);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            frameTimes.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            // Read straight after the step, while it still refers to that step's frame.
            presentTimes.Add(host.LastPresentSeconds * 1000.0);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Console.WriteLine($"{Boxes} lit boxes, 12 interface elements, {Width}x{Height} window, scene at {sceneWidth}x{sceneHeight}, vsync off, uncapped ({host.Renderer.DrawCalls} mesh draws a frame)");
        Console.WriteLine($"frame time: {Stats.Summary(frameTimes, "ms")}");
        Console.WriteLine($"  of which issuing the drawing (the software renderer does most of the work later, in the present): {Stats.Summary(drawTimes, "ms")}");
        Console.WriteLine($"  of which presenting (rasterising the frame and copying it to the X server): {Stats.Summary(presentTimes, "ms")}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated: {allocated / (double)Frames:0.##} bytes per frame ({allocated} bytes over {Frames} frames)"));
        host.Run(seconds: 0);
        // Sorting loses the frame order, which nothing after this reads.
        frameTimes.Sort();
        return Stats.Percentile(frameTimes, 50);
    }

    static void Build()
    {
        var camera = new GameObject("Camera");
        camera.Transform.Position = new Vector3(0f, 14f, -16f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 6f));
        camera.AddComponent<Camera>().FieldOfView = 60f;
        var sun = new GameObject("Sun");
        sun.Transform.Position = new Vector3(-5f, 10f, -5f);
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>();

        // All boxes share this one mesh and six materials.
        var box = MeshFactory.Box();
        var materials = new[] { "#e03b2f", "#2f6fe0", "#f2c230", "#3fbf5a", "#b04fe0", "#f4f1ea" }
            .Select(hex => new Material(hex) { Color = Color.FromHex(hex) }).ToArray();
        for (int i = 0; i < Boxes; i++)
        {
            // Fills 15 rows of 20, with x from -15.2 to 15.2 and z from -4 to 18.4. Box 23, for
            // example, lands in column 3 of row 1.
            int column = i % 20, row = i / 20;
            var go = new GameObject("Box " + i);
            go.Transform.Position = new Vector3((column - 9.5f) * 1.6f, 0.5f, row * 1.6f - 4f);
            var renderer = go.AddComponent<MeshRenderer>();
            renderer.Mesh = box;
            renderer.Material = materials[i % materials.Length];
            // The remainder is taken first, so speeds run from 20 to 80 in steps of 10: box 8 gets
            // 30.
            go.AddComponent<Turner>().Speed = 20f + i % 7 * 10f;
        }

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        // Four panels, two sliders and six texts make up the 12 elements named in the printed
        // heading, which is a literal and must be changed along with these loops.
        for (int i = 0; i < 4; i++)
        {
            var image = Element(canvas, new Vector2(40 + i * 300, 620), new Vector2(260, 70)).AddComponent<UiImage>();
            image.Color = new Color(0f, 0f, 0f, 0.4f);
            image.CornerRadius = 20f;
        }
        for (int i = 0; i < 2; i++)
        {
            var slider = Element(canvas, new Vector2(40 + i * 620, 140), new Vector2(580, 24)).AddComponent<UiSlider>();
            slider.Value = 0.3f + 0.4f * i;
        }
        for (int i = 0; i < 6; i++)
        {
            // Three texts to a row: number 4 goes to column 1 of row 1, at (440, 80). Even numbers
            // get an outline, so both kinds of text are drawn.
            var text = Element(canvas, new Vector2(40 + i % 3 * 400, 20 + i / 3 * 60), new Vector2(380, 56)).AddComponent<UiText>();
            text.Text = "Score " + (i * 1250);
            text.FontSize = 40f;
            text.OutlineWidth = i % 2 == 0 ? 2f : 0f;
        }
    }

    /// <summary>
    /// Anchors and pivot all sit at zero, so callers can place an element by one corner and its
    /// size without regard to the canvas's dimensions.
    /// </summary>
    static GameObject Element(GameObject canvas, Vector2 topLeft, Vector2 size)
    {
        var go = new GameObject("Element");
        go.Transform.SetParent(canvas.Transform);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = topLeft;
        rect.SizeDelta = size;
        return go;
    }
}
