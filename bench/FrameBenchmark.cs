/*
 * Builds 2000 objects whose component moves them up and down, runs warm-up frames, then times 5000
 * frames one by one on a headless host. Allocation is taken as one difference across the whole
 * loop, on the calling thread alone, and divided by the frame count.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>Time and allocation of headless frames for a scene of many objects that each step every frame.</summary>
public static class FrameBenchmark
{
    sealed class Bobber : Component
    {
        public float Phase;

        protected override void Update()
        {
            Phase += Time.DeltaTime;
            Transform.LocalPosition = new Vector3(Transform.LocalPosition.X, MathF.Sin(Phase), Transform.LocalPosition.Z);
        }
    }

    public static void Run()
    {
        const int objects = 2000;
        var scenes = new SceneList().Add("many", () =>
        {
            for (int i = 0; i < objects; i++)
            {
                var go = new GameObject("object " + i);
                // A grid of 50 columns and 40 rows: object 120 stands at x = 20, z = 2.
                go.Transform.Position = new Vector3(i % 50, 0, i / 50);
                go.AddComponent<Bobber>().Phase = i * 0.01f;
            }
        });
        using var host = new HeadlessHost(scenes);
        host.LoadScene(0);
        host.Step(600); // warm up: JIT, first-run calls, list growth

        const int frames = 5000;
        // Sized for every frame up front, so the list does not grow inside the stretch whose
        // allocation is counted.
        var times = new List<double>(frames);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step();
            times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        // Read before the results are formatted, as that allocates too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Console.WriteLine($"{objects} objects: frame time {Stats.Summary(times, "µs")}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"allocated: {allocated / (double)frames:0.##} bytes per frame ({allocated} bytes over {frames} frames)"));
    }
}
