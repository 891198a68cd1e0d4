/*
 * Checks the particle burst component by stepping a headless host and reading the particle list
 * after chosen frames. Burst builds an object and lets each test set the component up before the
 * first step, and Offsets takes the object's position out so that bursts standing in different
 * places can be compared. The tests cover repeatable paths per seed, spread and fading, gravity,
 * and the end of the burst. The expected numbers come from the fixed frame length passed to
 * Scenes.Empty, so changing a step means working them out again.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Presentation;

public class ParticleBurstTests
{
    /// <summary>
    /// The setup action runs after AddComponent but before a frame is stepped, so a burst has to
    /// take its count, speed and lifetime from the component no earlier than its first frame.
    /// </summary>
    static ParticleBurst Burst(Vector3 at, int seed, Action<ParticleBurst>? setup = null)
    {
        var go = new GameObject("burst " + seed);
        go.Transform.Position = at;
        var burst = go.AddComponent<ParticleBurst>();
        burst.Seed = seed;
        setup?.Invoke(burst);
        return burst;
    }

    /// <summary>
    /// Three decimals hide the float error left by subtracting different object positions; without
    /// it, two equal paths could pass for different ones.
    /// </summary>
    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    static Vector3[] Offsets(ParticleBurst burst) =>
        burst.Particles.Select(p => p.Position - burst.Transform.Position).ToArray();

    [Fact]
    public void Bursts_with_the_same_seed_fly_the_same_way_and_another_seed_differs()
    {
        using var host = Scenes.Empty();
        var a = Burst(new Vector3(0, 0, 0), 7);
        var b = Burst(new Vector3(10, 2, 0), 7);
        var c = Burst(new Vector3(-10, 0, 0), 8);

        for (int frame = 0; frame < 20; frame++)
        {
            host.Step();
            Assert.Equal(a.Particles.Count, b.Particles.Count);
            var oa = Offsets(a);
            var ob = Offsets(b);
            // Burst b sits at x 10, where floats are coarser than at the origin, so positions get
            // a small tolerance while size and colour below must match exactly.
            for (int i = 0; i < oa.Length; i++) Assert.True(Vector3.Distance(oa[i], ob[i]) < 1e-4f);
            Assert.Equal(a.Particles.Select(p => (p.Size, p.Color)), b.Particles.Select(p => (p.Size, p.Color)));
        }
        Assert.NotEqual(Offsets(a).Select(Round), Offsets(c).Select(Round));
    }

    [Fact]
    public void Particles_spread_upwards_at_about_the_speed_then_shrink_and_fade_towards_the_end_colour()
    {
        using var host = Scenes.Empty(0.01f);
        var burst = Burst(Vector3.Zero, 3, b =>
        {
            b.Count = 200;
            b.Speed = 2f;
            b.Gravity = 0f;
            b.Lifetime = 1f;
            b.StartColor = new Color(1, 1, 0, 1);
            b.EndColor = new Color(1, 0, 0, 0);
        });
        // One step has to release all 200 particles at once; with gravity at zero, the distance
        // flown depends on speed alone.
        host.Step();
        Assert.Equal(200, burst.Particles.Count);
        // One 0.01 s step: each particle is 0.6 to 1.4 times the speed times the step away, above the origin.
        Assert.All(burst.Particles, p =>
        {
            Assert.InRange(p.Position.Length(), 0.6f * 2f * 0.01f - 1e-5f, 1.4f * 2f * 0.01f + 1e-5f);
            Assert.True(p.Position.Y >= 0f);
        });
        // Each pair of signs is one quarter of the ground plane, so four distinct pairs mean the
        // burst spreads to every side and not into one wedge.
        var sides = burst.Particles.Select(p => (Math.Sign(p.Position.X), Math.Sign(p.Position.Z))).Distinct().Count();
        Assert.Equal(4, sides);
        float firstSize = burst.Particles.Max(p => p.Size);

        // About 0.51 s of the 1 s lifetime has now passed, so alpha and green, both going from 1
        // to 0, must be below one half.
        host.Run(0.5);
        Assert.All(burst.Particles, p =>
        {
            Assert.True(p.Color.A < 0.5f);
            Assert.True(p.Color.G < 0.5f);
            Assert.True(p.Size < firstSize * 0.5f);
        });
    }

    [Fact]
    public void Without_speed_the_particles_fall_straight_down_under_gravity_and_follow_their_object()
    {
        using var host = Scenes.Empty(0.01f);
        var burst = Burst(new Vector3(1, 5, 1), 1, b =>
        {
            b.Speed = 0f;
            b.Gravity = 10f;
            b.Lifetime = 10f;
            b.Count = 4;
        });
        host.Step(49);
        // The object moves just before the fiftieth frame, and particles already in flight must
        // shift by the same 2 units in x.
        burst.Transform.Position = new Vector3(3, 5, 1);
        host.Step();

        // Fifty 0.01 s frames: half a second of free fall at 10 is 1.25.
        Assert.All(burst.Particles, p =>
        {
            Assert.Equal(3f, p.Position.X, 4);
            Assert.Equal(1f, p.Position.Z, 4);
            // Three decimals separate the exact fall from one that updates speed and then position
            // each frame, which would give 10 * 0.0001 * 1275 = 1.275.
            Assert.Equal(1.25f, 5f - p.Position.Y, 3);
        });
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void When_the_last_particle_is_gone_the_burst_is_done_and_destroys_its_object_if_asked(bool destroyWhenDone)
    {
        using var host = Scenes.Empty(0.02f);
        var burst = Burst(Vector3.Zero, 5, b =>
        {
            b.Lifetime = 0.5f;
            b.DestroyWhenDone = destroyWhenDone;
        });
        var go = burst.GameObject;

        host.Run(0.34); // every particle lives at least 0.35 s
        // The setup leaves Count alone, so 24 is the component's default.
        Assert.Equal(24, burst.Particles.Count);
        Assert.False(burst.IsDone);

        // The total is now about 0.54 s, past the full 0.5 s lifetime, so even the longest-lived
        // particle must be gone.
        host.Run(0.2);
        Assert.Empty(burst.Particles);
        Assert.True(burst.IsDone);
        // The local still holds its reference, so this comparison is true only because the
        // engine's own equality treats a destroyed object as null.
        Assert.Equal(destroyWhenDone, go == null);
    }
}
