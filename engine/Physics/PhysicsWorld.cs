using System.Numerics;

namespace Engine;

/// <summary>
/// Steps free rigid bodies, resolves them against solid colliders, and tracks trigger contacts, calling
/// begin once per pair, continue on every step while they overlap, and end when they separate or one side
/// is disabled, deactivated or destroyed.
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    readonly EngineRuntime _runtime;

    public PhysicsWorld(EngineRuntime runtime) => _runtime = runtime;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public void FixedStep(float step) => throw new NotImplementedException();

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask) =>
        throw new NotImplementedException();
}
