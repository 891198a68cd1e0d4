namespace Engine;

/// <summary>A view into the scene from its object's transform, looking along the object's forward.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.05f;

    public float FarClip = 500f;

    public Color BackgroundColor = new(0.53f, 0.75f, 0.92f);

    /// <summary>The first active camera on an object tagged "MainCamera", else the first active camera.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            // Indexed, because game code asks every frame and an enumerator through the interface would allocate.
            var components = EngineRuntime.Current.World.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not Camera camera || !camera.IsActiveAndEnabled) continue;
                if (camera.CompareTag("MainCamera")) return camera;
                first ??= camera;
            }
            return first;
        }
    }
}
