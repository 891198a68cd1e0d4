/*
 * Builds the field inside a HeadlessHost, then calls PhysicsWorld.FixedStep directly, so the
 * timings hold the physics step and not the rest of a frame. The scene callback fills the lists of
 * crates, cars and counters that the later code reads, so they stay empty until LoadScene has run.
 * Drive moves the bodies before each step, outside the timed span. After 500 uncounted steps come
 * 5000 counted ones, then ray casts against the field as the last step left it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Engine;

namespace Bench;

/// <summary>
/// Physics step time and allocation for 500 colliders, 50 of them moving: free crates that are kicked
/// about on the ground and kinematic trigger cars that drive through a field of static boxes and triggers.
/// Also the time of a short ray cast, as each traffic car makes every frame.
/// </summary>
public static class PhysicsBenchmark
{
    /// <summary>
    /// Sits on each car; the sum over the cars shows how many trigger overlaps began during the
    /// timed steps.
    /// </summary>
    sealed class ContactCounter : Component
    {
        public long Begins;

        protected override void OnTriggerEnter(Collider other) => Begins++;
    }

    /// <summary>
    /// With the ground these make 1 + 449 + 25 + 25 = 500 colliders. The 100 triggers are the first
    /// of the 449 statics, not a further hundred.
    /// </summary>
    const int Statics = 449, StaticTriggers = 100, Crates = 25, Cars = 25;
    const float Step = 0.02f;

    public static void Run()
    {
        // One seeded generator serves the layout, the kicks and the ray origins in turn, so an
        // extra draw anywhere shifts the values of everything drawn after it.
        var random = new Random(7);
        var crates = new List<Rigidbody>();
        var cars = new List<Transform>();
        var counters = new List<ContactCounter>();
        var scenes = new SceneList().Add("field", () =>
        {
            var ground = new GameObject("ground");
            // Half a unit down with a height of 1 puts the top of the ground at y = 0.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);

            for (int i = 0; i < Statics; i++)
            {
                var go = new GameObject("static " + i);
                go.Transform.Position = new Vector3(Spread(random), 0.5f + (float)random.NextDouble(), Spread(random));
                go.Transform.Rotation = MathUtil.AngleAxis(random.Next(0, 90), Vector3.UnitY);
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.5f + (float)random.NextDouble(), 1f, 0.5f + (float)random.NextDouble());
                box.IsTrigger = i < StaticTriggers;
            }

            for (int i = 0; i < Crates; i++)
            {
                var go = new GameObject("crate " + i);
                go.Transform.Position = new Vector3(-40f + i * 3.2f, 1f, -45f);
                go.AddComponent<BoxCollider>();
                crates.Add(go.AddComponent<Rigidbody>());
            }

            for (int i = 0; i < Cars; i++)
            {
                var go = new GameObject("car " + i);
                go.Transform.Position = new Vector3(-48f + i * 4f, 0.5f, -50f);
                go.AddComponent<BoxCollider>().IsTrigger = true;
                go.AddComponent<Rigidbody>().IsKinematic = true;
                counters.Add(go.AddComponent<ContactCounter>());
                cars.Add(go.Transform);
            }
        });

        using var host = new HeadlessHost(scenes, frameDelta: Step);
        host.LoadScene(0);
        host.Step(); // first-run calls
        var physics = host.Runtime.GetSystem<PhysicsWorld>();

        int step = 0;
        void Drive()
        {
            // Cars drive back and forth across the field; crates get a kick every second so none of them sleeps.
            for (int i = 0; i < cars.Count; i++)
            {
                var p = cars[i].Position;
                // The wave advances 0.02 * 8 / 100 = 0.0016 a step, so a car goes out and back in
                // 625 steps, 0.32 units at a time. The 7 per index staggers the cars: at step 0
                // car 1 has t = 0.07 and stands at z = -36.
                float z = -50f + 100f * Triangle((step * Step * 8f + i * 7f) / 100f);
                cars[i].Position = new Vector3(p.X, p.Y, z);
            }
            if (step % 50 == 0)
                foreach (var crate in crates)
                    crate.AddForce(new Vector3(Spread(random), 250f + 100f * (float)random.NextDouble(), Spread(random)) * 4f);
            step++;
        }

        for (int i = 0; i < 500; i++)
        {
            Drive();
            physics.FixedStep(Step);
        }

        const int steps = 5000;
        // Sized in advance, because the Add below falls inside the allocation count and a growing
        // list would be charged to the physics step.
        var times = new List<double>(steps);
        long allocated = 0;
        long begins = counters.Sum(c => c.Begins);
        for (int i = 0; i < steps; i++)
        {
            Drive();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            physics.FixedStep(Step);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Takes off the contacts counted up to the end of the warm-up, which leaves those of the
        // timed steps.
        begins = counters.Sum(c => c.Begins) - begins;
        int awake = crates.Count(c => !c.IsSleeping);

        const int rays = 20000;
        var rayTimes = new List<double>(rays);
        int hits = 0;
        for (int i = 0; i < rays; i++)
        {
            var origin = new Vector3(Spread(random), 0.5f, Spread(random));
            long start = Stopwatch.GetTimestamp();
            if (Physics.Raycast(origin, Vector3.UnitZ, out _, 1f)) hits++;
            rayTimes.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }

        Console.WriteLine($"{1 + Statics + Crates + Cars} colliders, {Crates + Cars} moving: step time {Stats.Summary(times, "µs")}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated: {allocated / (double)steps:0.##} bytes per step ({allocated} bytes over {steps} steps)"));
        Console.WriteLine($"trigger contacts begun: {begins} over {steps} steps; crates awake at the end: {awake} of {Crates}");
        Console.WriteLine($"ray cast of length 1: {Stats.Summary(rayTimes, "µs")}; {hits} of {rays} hit");
    }

    static float Spread(Random random) => (float)(random.NextDouble() * 100.0 - 50.0);

    /// <summary>
    /// Rises from 0 to 1 and falls back over each whole unit of t: 0.25 gives 0.5, 0.5 gives 1 and
    /// 0.75 gives 0.5 again. Only the fraction counts, so 1.25 equals 0.25.
    /// </summary>
    static float Triangle(float t)
    {
        t -= MathF.Floor(t);
        return t < 0.5f ? 2f * t : 2f - 2f * t;
    }
}
