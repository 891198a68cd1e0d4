namespace Engine.Raylib;

/// <summary>
/// The components the renderer draws, sorted by kind. Rebuilt only when the world's version moves, so
/// a steady frame walks short typed lists and allocates nothing.
/// </summary>
internal sealed class SceneCache
{
    int _version = -1;
    World? _world;

    public readonly List<MeshRenderer> MeshRenderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Light> Lights = new();
    public readonly List<TrailRenderer> Trails = new();
    public readonly List<ParticleBurst> Bursts = new();
    public readonly List<TextMesh> Texts = new();

    public void Refresh(World world)
    {
        if (ReferenceEquals(world, _world) && world.Version == _version) return;
        _world = world;
        _version = world.Version;
        MeshRenderers.Clear();
        Cameras.Clear();
        Lights.Clear();
        Trails.Clear();
        Bursts.Clear();
        Texts.Clear();
        var components = world.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case MeshRenderer r: MeshRenderers.Add(r); break;
                case Camera c: Cameras.Add(c); break;
                case Light l: Lights.Add(l); break;
                case TrailRenderer t: Trails.Add(t); break;
                case ParticleBurst p: Bursts.Add(p); break;
                case TextMesh t: Texts.Add(t); break;
            }
        }
    }

    /// <summary>The first active camera tagged "MainCamera", else the first active camera, as <see cref="Camera.Main"/> picks.</summary>
    public Camera? MainCamera()
    {
        Camera? first = null;
        for (int i = 0; i < Cameras.Count; i++)
        {
            var camera = Cameras[i];
            if (camera.IsDestroyed || !camera.IsActiveAndEnabled) continue;
            if (camera.CompareTag("MainCamera")) return camera;
            first ??= camera;
        }
        return first;
    }

    /// <summary>The first active light; the lit shaders take one directional light.</summary>
    public Light? MainLight()
    {
        for (int i = 0; i < Lights.Count; i++)
            if (!Lights[i].IsDestroyed && Lights[i].IsActiveAndEnabled) return Lights[i];
        return null;
    }
}
