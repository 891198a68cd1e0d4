using System.Numerics;
using Engine;

/// <summary>Meshes of the road's furniture, the pick-ups and the scenery, in world units unless stated.</summary>
public static class PropModels
{
    static Mesh _housing, _pole, _arm, _battery, _jerrycan, _tree, _pine, _lampPost, _barrier, _post, _bump, _building, _head;

    /// <summary>A traffic-light housing with three lamps facing -Z; sub-meshes: 0 housing, 1 red, 2 yellow, 3 green.</summary>
    public static Mesh Housing => _housing ??= new ModelKit()
        .Box(Vector3.Zero, new Vector3(0.3f, 0.86f, 0.22f), Swatch.Housing)
        .Box(new Vector3(0f, 0f, 0.13f), new Vector3(0.4f, 0.98f, 0.04f), Swatch.Black)
        .Sphere(new Vector3(0f, 0.27f, -0.1f), new Vector3(0.2f, 0.2f, 0.1f), Swatch.Lamp, subMesh: 1)
        .Sphere(new Vector3(0f, 0f, -0.1f), new Vector3(0.2f, 0.2f, 0.1f), Swatch.Lamp, subMesh: 2)
        .Sphere(new Vector3(0f, -0.27f, -0.1f), new Vector3(0.2f, 0.2f, 0.1f), Swatch.Lamp, subMesh: 3)
        .Box(new Vector3(0f, 0.38f, -0.16f), new Vector3(0.26f, 0.03f, 0.12f), Swatch.Housing)
        .Box(new Vector3(0f, 0.11f, -0.16f), new Vector3(0.26f, 0.03f, 0.12f), Swatch.Housing)
        .Box(new Vector3(0f, -0.16f, -0.16f), new Vector3(0.26f, 0.03f, 0.12f), Swatch.Housing)
        .Build("light housing");

    /// <summary>A single round lamp facing -Z, for the crossing's light, whose lamps are separate renderers.</summary>
    public static Mesh Lamp => Shapes.UnitSphere;

    public static Mesh Pole => _pole ??= new ModelKit()
        .Cylinder(new Vector3(0f, 1.1f, 0f), 0.05f, 2.2f, Swatch.Pole)
        .Cylinder(new Vector3(0f, 0.05f, 0f), 0.11f, 0.1f, Swatch.Pole)
        .Build("pole");

    /// <summary>A horizontal arm from the pole over the road, 1 long along -X from the origin.</summary>
    public static Mesh Arm => _arm ??= new ModelKit().Box(new Vector3(-0.5f, 0f, 0f), new Vector3(1f, 0.06f, 0.06f), Swatch.Pole).Build("arm");

    /// <summary>The "Pil" pick-up: a battery standing upright, in model units.</summary>
    public static Mesh Battery => _battery ??= new ModelKit()
        .Cylinder(new Vector3(0f, 0.55f, 0f), 0.45f, 0.9f, Swatch.Green)
        .Cylinder(new Vector3(0f, 1.1f, 0f), 0.45f, 0.22f, Swatch.Black)
        .Cylinder(new Vector3(0f, 1.26f, 0f), 0.18f, 0.12f, Swatch.Chrome)
        .Box(new Vector3(0f, 0.62f, -0.46f), new Vector3(0.36f, 0.09f, 0.02f), Swatch.Stripe)
        .Box(new Vector3(0f, 0.62f, -0.46f), new Vector3(0.09f, 0.36f, 0.02f), Swatch.Stripe)
        .Build("battery");

    /// <summary>The "Bidon" pick-up: a jerrycan with its handle, in model units.</summary>
    public static Mesh Jerrycan => _jerrycan ??= new ModelKit()
        .Box(new Vector3(0f, 0.62f, 0f), new Vector3(0.95f, 1.1f, 0.45f), Swatch.Red)
        .Box(new Vector3(0f, 0.62f, 0f), new Vector3(0.7f, 0.9f, 0.47f), Swatch.Taillight, eulerDegrees: new Vector3(0f, 0f, 45f))
        .Box(new Vector3(-0.12f, 1.26f, 0f), new Vector3(0.5f, 0.14f, 0.22f), Swatch.Black)
        .Cylinder(new Vector3(0.32f, 1.25f, 0f), 0.1f, 0.22f, Swatch.Yellow, eulerDegrees: new Vector3(0f, 0f, -25f))
        .Build("jerrycan");

    public static Mesh Tree => _tree ??= new ModelKit()
        .Cylinder(new Vector3(0f, 0.45f, 0f), 0.09f, 0.9f, Swatch.Bark)
        .Sphere(new Vector3(0f, 1.15f, 0f), new Vector3(0.95f, 0.9f, 0.95f), Swatch.Leaf)
        .Sphere(new Vector3(0.22f, 1.45f, 0.1f), new Vector3(0.6f, 0.55f, 0.6f), Swatch.Leaf)
        .Build("tree");

    public static Mesh Pine => _pine ??= new ModelKit()
        .Cylinder(new Vector3(0f, 0.25f, 0f), 0.07f, 0.5f, Swatch.Bark)
        .Cylinder(new Vector3(0f, 0.75f, 0f), 0.42f, 0.5f, Swatch.LeafDark)
        .Cylinder(new Vector3(0f, 1.15f, 0f), 0.3f, 0.45f, Swatch.LeafDark)
        .Cylinder(new Vector3(0f, 1.5f, 0f), 0.17f, 0.4f, Swatch.LeafDark)
        .Build("pine");

    public static Mesh LampPost => _lampPost ??= new ModelKit()
        .Cylinder(new Vector3(0f, 0.9f, 0f), 0.03f, 1.8f, Swatch.Pole)
        .Box(new Vector3(-0.15f, 1.8f, 0f), new Vector3(0.36f, 0.05f, 0.08f), Swatch.Pole)
        .Box(new Vector3(-0.3f, 1.76f, 0f), new Vector3(0.14f, 0.05f, 0.1f), Swatch.Headlight)
        .Build("lamp post");

    /// <summary>
    /// A building of unit footprint and height with a roof slab; its windows are painted on by its material's
    /// texture (see <see cref="Looks.Building"/>), so that every building is the same few faces and the
    /// window draws them all at once.
    /// </summary>
    public static Mesh Building => _building ??= new ModelKit()
        .Box(new Vector3(0f, 0.5f, 0f), Vector3.One, Swatch.White)
        .Box(new Vector3(0f, 1.02f, 0f), new Vector3(1.04f, 0.04f, 1.04f), Swatch.White, subMesh: 1)
        .Build("building");

    /// <summary>A striped barrier 1 wide, its origin at its bottom edge.</summary>
    public static Mesh Barrier => _barrier ??= BuildBarrier();

    static Mesh BuildBarrier()
    {
        var kit = new ModelKit();
        for (int i = 0; i < 8; i++)
            kit.Box(new Vector3(-0.4375f + i * 0.125f, 0.18f, 0f), new Vector3(0.125f, 0.22f, 0.05f), i % 2 == 0 ? Swatch.Red : Swatch.White);
        kit.Box(new Vector3(-0.47f, 0.04f, 0f), new Vector3(0.04f, 0.08f, 0.2f), Swatch.Pole);
        return kit.Box(new Vector3(0.47f, 0.04f, 0f), new Vector3(0.04f, 0.08f, 0.2f), Swatch.Pole).Build("barrier");
    }

    public static Mesh Post => _post ??= new ModelKit().Box(new Vector3(0f, 0.5f, 0f), new Vector3(0.08f, 1f, 0.08f), Swatch.White).Build("post");

    /// <summary>A low striped bump across the road, 1 wide.</summary>
    public static Mesh Bump => _bump ??= BuildBump();

    static Mesh BuildBump()
    {
        var kit = new ModelKit();
        for (int i = 0; i < 10; i++)
            kit.Box(new Vector3(-0.45f + i * 0.1f, 0.02f, 0f), new Vector3(0.1f, 0.04f, 0.25f), i % 2 == 0 ? Swatch.Yellow : Swatch.Black);
        return kit.Build("bump");
    }

    /// <summary>The driver's body parts, in model units; the figure is about 1.5 tall standing.</summary>
    public static Mesh Limb(Swatch swatch) => Limbs.GetOrAdd(swatch, s => new ModelKit().Box(Vector3.Zero, Vector3.One, s).Build("limb"));

    // Meshes are shared by every run in the process, and runs may build their levels at the same time.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Swatch, Mesh> Limbs = new();

    public static Mesh Head => _head ??= new ModelKit()
        .Sphere(Vector3.Zero, Vector3.One, Swatch.Skin)
        .Sphere(new Vector3(0f, 0.22f, 0.05f), new Vector3(0.9f, 0.5f, 0.9f), Swatch.Hair)
        .Build("head");
}
