using System.Numerics;

namespace Engine;

/// <summary>
/// A one-shot burst of particles from its object's position: they fly out, fall, shrink and fade, and
/// the object destroys itself when the last one is gone. Simulated here (headless too) from a seed,
/// so a burst looks the same every time; the window backend draws the particles.
/// </summary>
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

    /// <summary>Whether the object is destroyed once the burst is over.</summary>
    public bool DestroyWhenDone = true;

    public IReadOnlyList<Particle> Particles => throw new NotImplementedException();
}

public readonly record struct Particle(Vector3 Position, float Size, Color Color);
