using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>
/// A one-shot burst of particles from its object's position: they fly out, fall, shrink and fade, and
/// the object destroys itself when the last one is gone. Simulated here (headless too) from a seed,
/// so a burst looks the same every time; the window backend draws the particles.
/// </summary>
/// <remarks>
/// The burst starts when the component first runs. Particles keep their offsets from the object, so a
/// burst on a moving car travels with it, while gravity pulls them down the world's -Y. Each particle
/// gets its own direction, a speed of 0.6 to 1.4 times <see cref="Speed"/>, a size of 0.75 to 1.25 times
/// <see cref="Size"/> and a life of 0.7 to 1 times <see cref="Lifetime"/>; over its life it shrinks to
/// nothing and its colour runs from <see cref="StartColor"/> to <see cref="EndColor"/>.
/// </remarks>
public sealed class ParticleBurst : Component
{
    public int Count = 24;
    public float Speed = 3f;
    public float Lifetime = 0.8f;
    public float Size = 0.12f;
    public float Gravity = 4f;
    public Color StartColor = Color.White;
    public Color EndColor = Color.White.WithAlpha(0f);
    public int Seed = 1;

    /// <summary>True sends the particles over the upper half of the sphere only, false in every direction.</summary>
    public bool Upward = true;

    /// <summary>Whether the object is destroyed once the burst is over.</summary>
    public bool DestroyWhenDone = true;

    Simulation _simulation = new(0);
    bool _spawned;

    /// <summary>The particles still alive, in world space, as of the last step.</summary>
    public IReadOnlyList<Particle> Particles => _simulation;

    /// <summary>The burst has run and every particle has gone.</summary>
    public bool IsDone => _spawned && _simulation.Count == 0;

    protected override void Awake()
    {
        // A copy of a template gets its own burst; copying carries the fields over before this call.
        _simulation = new Simulation(0);
        _spawned = false;
    }

    protected override void Start()
    {
        _simulation = new Simulation(Math.Max(Count, 0));
        _simulation.Spawn(this, Transform.Position);
        _spawned = true;
    }

    protected override void Update()
    {
        _simulation.Step(this, Time.DeltaTime, Transform.Position);
        if (_simulation.Count == 0 && DestroyWhenDone) Destroy(GameObject);
    }

    /// <summary>The state of every particle, in arrays that are filled once and then compacted as particles die.</summary>
    internal sealed class Simulation(int capacity) : IReadOnlyList<Particle>
    {
        readonly Particle[] _particles = new Particle[capacity];
        readonly Vector3[] _offsets = new Vector3[capacity];
        readonly Vector3[] _velocities = new Vector3[capacity];
        readonly float[] _ages = new float[capacity];
        readonly float[] _lives = new float[capacity];
        readonly float[] _sizes = new float[capacity];

        public int Count { get; private set; }

        public Particle this[int index] =>
            (uint)index < (uint)Count ? _particles[index] : throw new ArgumentOutOfRangeException(nameof(index));

        public void Spawn(ParticleBurst burst, Vector3 origin)
        {
            var random = new SplitMix(burst.Seed);
            for (int i = 0; i < _particles.Length; i++)
            {
                var direction = random.OnSphere();
                if (burst.Upward) direction.Y = MathF.Abs(direction.Y);
                _velocities[i] = direction * burst.Speed * random.Range(0.6f, 1.4f);
                _sizes[i] = burst.Size * random.Range(0.75f, 1.25f);
                _lives[i] = MathF.Max(burst.Lifetime, 0f) * random.Range(0.7f, 1f);
                _offsets[i] = Vector3.Zero;
                _ages[i] = 0f;
                _particles[i] = new Particle(origin, _sizes[i], burst.StartColor);
            }
            Count = _particles.Length;
        }

        public void Step(ParticleBurst burst, float dt, Vector3 origin)
        {
            var fall = new Vector3(0f, -burst.Gravity * dt, 0f);
            int kept = 0;
            for (int i = 0; i < Count; i++)
            {
                float age = _ages[i] + dt;
                if (age >= _lives[i]) continue;
                // The mean of the old and new velocity is exact under constant gravity, so the arc a
                // particle flies does not depend on the frame rate.
                var velocity = _velocities[i] + fall;
                var offset = _offsets[i] + (_velocities[i] + velocity) * (0.5f * dt);
                float t = age / _lives[i];
                _ages[kept] = age;
                _velocities[kept] = velocity;
                _offsets[kept] = offset;
                _lives[kept] = _lives[i];
                _sizes[kept] = _sizes[i];
                _particles[kept] = new Particle(origin + offset, _sizes[i] * (1f - t), Color.Lerp(burst.StartColor, burst.EndColor, t));
                kept++;
            }
            Count = kept;
        }

        public IEnumerator<Particle> GetEnumerator()
        {
            for (int i = 0; i < Count; i++) yield return _particles[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>A small seeded generator of our own, so a seed gives the same burst on every runtime version.</summary>
    struct SplitMix(int seed)
    {
        ulong _state = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;

        ulong Next()
        {
            ulong z = _state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>Uniform in [0, 1).</summary>
        public float Next01() => (Next() >> 40) / (float)(1UL << 24);

        public float Range(float min, float max) => min + (max - min) * Next01();

        /// <summary>A direction spread evenly over the sphere.</summary>
        public Vector3 OnSphere()
        {
            float y = Range(-1f, 1f);
            float angle = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
            return new Vector3(r * MathF.Cos(angle), y, r * MathF.Sin(angle));
        }
    }
}

public readonly record struct Particle(Vector3 Position, float Size, Color Color);
