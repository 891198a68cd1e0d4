using System.Numerics;

namespace Engine;

/// <summary>Queries of the physics world of the engine running on this thread.</summary>
public static class Physics
{
    /// <summary>World gravity, applied to free bodies that use gravity.</summary>
    public static Vector3 Gravity
    {
        get => EngineRuntime.Current.Physics.Gravity;
        set => EngineRuntime.Current.Physics.Gravity = value;
    }

    /// <summary>
    /// Casts a ray and reports the nearest enabled, active collider on a layer of the mask within
    /// <paramref name="maxDistance"/>. Triggers are hit too; a collider that contains the origin is not.
    /// Moves, switches and destroys are seen at once; a collider that is resized, or switched on or
    /// activated, is seen from the next physics step on.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.Everything) =>
        EngineRuntime.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);
}
