using System.Numerics;
using Engine;

/// <summary>
/// What the builders of one level share: the level's data, its materials and seeded random numbers, the
/// road, and the components that are wired to each other once everything exists.
/// </summary>
public sealed class LevelScene
{
    public LevelScene(LevelData data)
    {
        Data = data;
        Looks = new Looks(data.Scenery.Theme, data.Palette);
        Random = new System.Random(data.Seed);
        Templates = new GameObject("Templates");
        Templates.SetActive(false);
    }

    public LevelData Data { get; }
    public Looks Looks { get; }
    public System.Random Random { get; }

    /// <summary>An inactive holder: templates that spawners and effects copy live here and never run.</summary>
    public GameObject Templates { get; }

    public SplinePath Road;
    public float RoadHalfWidth => Data.Road.Width * 0.5f;

    public GameManager GameManager;
    public CarMove CarMove;
    public CarManager CarManager;
    public CarDetectorFront Detector;
    public SplineFollower PlayerFollower;
    public Transform CamAnchor;
    public Transform CamCarPos;
    public Transform WinView;
    public Camera Camera;
    public CamMove CamMove;
    public CamMoveOnSpline Flight;
    public SliderCanvasManager Sliders;
    public CarSpawner SideCars;
    public Hud Hud;

    public SplineSample At(double percent) => Road.Evaluate(percent);

    /// <summary>A fraction of the road a distance ahead of (or behind) another.</summary>
    public double Ahead(double percent, float distance) => Road.Travel(percent, distance);

    /// <summary>A new object with a pose in its parent's space (or the world's).</summary>
    public static GameObject Object(string name, Transform parent = null, Vector3? position = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = position ?? Vector3.Zero;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        go.Transform.LocalScale = scale ?? Vector3.One;
        return go;
    }

    /// <summary>An object standing on the road at a fraction, turned along it, shifted sideways and up in the road's frame.</summary>
    public GameObject OnRoad(string name, double percent, float sideways = 0f, float up = 0f, Vector3? scale = null, Transform parent = null)
    {
        var sample = At(percent);
        var go = Object(name, parent, scale: scale);
        go.Transform.Position = sample.Position + sample.Right * sideways + sample.Up * up;
        go.Transform.Rotation = sample.Rotation;
        return go;
    }

    public static MeshRenderer Render(GameObject go, Mesh mesh, params Material[] materials)
    {
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Materials = materials;
        return renderer;
    }

    public static BoxCollider Trigger(GameObject go, Vector3 size, Vector3? centre = null, string tag = null)
    {
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        box.Center = centre ?? Vector3.Zero;
        if (tag != null) go.Tag = tag;
        return box;
    }

    /// <summary>
    /// A template that copies are made from. It is active itself but sits under the inactive
    /// <see cref="Templates"/> holder, so it never runs or shows, while its copies come out active.
    /// </summary>
    public GameObject Template(string name) => Object(name, Templates.Transform);
}
