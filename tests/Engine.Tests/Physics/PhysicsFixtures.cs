using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Writes every trigger call it hears into a shared log as "object:Phase:other".</summary>
public sealed class TriggerLog : Component
{
    public CallLog Calls = new();

    void Add(string phase, Collider other) => Calls.Add($"{Name}:{phase}:{other.Name}");

    protected override void OnTriggerEnter(Collider other) => Add("Enter", other);
    protected override void OnTriggerStay(Collider other) => Add("Stay", other);
    protected override void OnTriggerExit(Collider other) => Add("Exit", other);
}

public static class Bodies
{
    /// <summary>An object with a box collider of the given size at a world position.</summary>
    public static BoxCollider Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A free box body.</summary>
    public static Rigidbody Crate(string name, Vector3 position, Vector3? size = null, float mass = 1f)
    {
        var rb = Box(name, position, size).GameObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>A wide, 1 unit thick ground box whose top face is at height 0 before it is tilted about Z.</summary>
    public static BoxCollider Ground(float tiltDegrees = 0f, float width = 40f)
    {
        var ground = Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(width, 1f, width));
        ground.Transform.Rotation = MathUtil.AngleAxis(tiltDegrees, Vector3.UnitZ);
        ground.Transform.Position = Vector3.Transform(new Vector3(0f, -0.5f, 0f), ground.Transform.Rotation);
        return ground;
    }

    public static TriggerLog Log(this Component component, CallLog calls)
    {
        var log = component.GameObject.AddComponent<TriggerLog>();
        log.Calls = calls;
        return log;
    }

    /// <summary>Degrees between a direction and the nearest of a box's axes, either way round.</summary>
    public static float AngleToNearestAxis(Transform t, Vector3 direction)
    {
        direction = Vector3.Normalize(direction);
        float best = 0f;
        foreach (var axis in new[] { t.Right, t.Up, t.Forward })
            best = MathF.Max(best, MathF.Abs(Vector3.Dot(Vector3.Normalize(axis), direction)));
        return MathF.Acos(MathF.Min(best, 1f)) * MathUtil.Rad2Deg;
    }
}
