/*
 * Builds low-poly car meshes from coloured boxes and wheels, and hands them out as two arrays, one
 * for the player and one for traffic. Each body method starts a ModelKit with its boxes, passes it
 * through Wheels and then Lamps, and ends with Build, which yields the named mesh. The front of a
 * car points along +z. Stripe and lamp positions are typed in to match the box sizes, so resizing
 * a box means working them out again.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The car models, in model units (about 3.2 long, 1.6 wide, wheels on y = 0), shown at a scale of 0.15.
/// The player's car upgrades through <see cref="PlayerModels"/> in order; every one of them wears the player's own
/// paint with white racing stripes, which no traffic car has, so the player finds their car at a glance.
/// </summary>
public static class CarModels
{
    /// <summary>
    /// Has to equal the number of meshes in PlayerModels; adding an upgrade means changing both.
    /// </summary>
    public const int Count = 4;

    /// <summary>Bounding box of a car: the traffic car's "Body" trigger takes this size.</summary>
    public static readonly Vector3 BodySize = new(1.6f, 1.4f, 3.3f);
    // The box reaches a little below the wheels, so a ray cast from the car's origin starts inside it and never sees its own car.
    public static readonly Vector3 BodyCentre = new(0f, 0.6f, 0f);

    /// <summary>
    /// Null until the matching property is first read; after that the same array goes to every
    /// reader, so a caller that replaces an element changes it for all.
    /// </summary>
    static Mesh[] _player, _traffic;

    /// <summary>
    /// Sport takes no striped flag because its stripe is one of its own boxes.
    /// </summary>
    public static Mesh[] PlayerModels => _player ??= [Hatch(Swatch.PlayerPaint, striped: true), Sedan(Swatch.PlayerPaint, striped: true), Sport(Swatch.PlayerPaint), Super(Swatch.PlayerPaint, striped: true)];

    /// <summary>
    /// Reuses the Sedan and Hatch bodies with striped left false, which keeps the player's stripes
    /// off traffic.
    /// </summary>
    public static Mesh[] TrafficModels => _traffic ??= [Taxi(), Van(), Sedan(Swatch.Teal), Hatch(Swatch.Purple), Sedan(Swatch.White)];

    /// <summary>
    /// The centre height equals the radius, so the tyres touch y = 0 whatever the size. The first
    /// three results are dropped, so this relies on the kit being changed in place.
    /// </summary>
    static ModelKit Wheels(ModelKit kit, float halfTrack, float front, float rear, float radius)
    {
        kit.Wheel(new Vector3(-halfTrack, radius, front), radius, 0.3f);
        kit.Wheel(new Vector3(halfTrack, radius, front), radius, 0.3f);
        kit.Wheel(new Vector3(-halfTrack, radius, rear), radius, 0.3f);
        return kit.Wheel(new Vector3(halfTrack, radius, rear), radius, 0.3f);
    }

    /// <summary>
    /// front and rear are the z of the car's end faces: a lamp 0.06 deep centred there sticks out
    /// 0.03 and stays visible.
    /// </summary>
    static ModelKit Lamps(ModelKit kit, float halfWidth, float y, float front, float rear)
    {
        kit.Box(new Vector3(-halfWidth, y, front), new Vector3(0.34f, 0.16f, 0.06f), Swatch.Headlight);
        kit.Box(new Vector3(halfWidth, y, front), new Vector3(0.34f, 0.16f, 0.06f), Swatch.Headlight);
        kit.Box(new Vector3(-halfWidth, y, rear), new Vector3(0.34f, 0.14f, 0.06f), Swatch.Taillight);
        return kit.Box(new Vector3(halfWidth, y, rear), new Vector3(0.34f, 0.14f, 0.06f), Swatch.Taillight);
    }

    /// <summary>Two white stripes along the car's middle, a hair above a flat top at height y, from z0 to z1.</summary>
    static ModelKit Stripes(ModelKit kit, float y, float z0, float z1)
    {
        // The stripes are 0.02 thick and centred 0.01 above y, so their underside rests exactly on
        // the surface.
        var size = new Vector3(0.13f, 0.02f, z1 - z0);
        kit.Box(new Vector3(-0.14f, y + 0.01f, (z0 + z1) * 0.5f), size, Swatch.Stripe);
        return kit.Box(new Vector3(0.14f, y + 0.01f, (z0 + z1) * 0.5f), size, Swatch.Stripe);
    }

    static Mesh Hatch(Swatch paint, bool striped = false)
    {
        var kit = new ModelKit()
            .Box(new Vector3(0f, 0.55f, 0f), new Vector3(1.5f, 0.55f, 3.0f), paint)
            .Box(new Vector3(0f, 1.02f, -0.25f), new Vector3(1.32f, 0.48f, 1.7f), Swatch.Glass)
            .Box(new Vector3(0f, 1.28f, -0.25f), new Vector3(1.36f, 0.06f, 1.72f), paint)
            .Box(new Vector3(0f, 0.32f, 1.52f), new Vector3(1.5f, 0.22f, 0.08f), Swatch.Black)
            .Box(new Vector3(0f, 0.32f, -1.52f), new Vector3(1.5f, 0.22f, 0.08f), Swatch.Black);
        if (striped)
        {
            // Bonnet, roof and tail get separate stretches because their heights differ: the body
            // top is 0.55 + 0.275 = 0.825, the roof top 1.28 + 0.03 = 1.31.
            Stripes(kit, 0.825f, 0.6f, 1.5f);
            Stripes(kit, 1.31f, -1.1f, 0.6f);
            Stripes(kit, 0.825f, -1.5f, -1.1f);
        }
        return Lamps(Wheels(kit, 0.72f, 0.95f, -0.95f, 0.32f), 0.5f, 0.62f, 1.5f, -1.5f).Build("hatch");
    }

    static Mesh Sedan(Swatch paint, bool striped = false)
    {
        var kit = new ModelKit()
            .Box(new Vector3(0f, 0.52f, 0f), new Vector3(1.55f, 0.5f, 3.3f), paint)
            .Box(new Vector3(0f, 0.96f, -0.15f), new Vector3(1.34f, 0.44f, 1.55f), Swatch.Glass)
            .Box(new Vector3(0f, 1.2f, -0.15f), new Vector3(1.38f, 0.06f, 1.5f), paint)
            .Box(new Vector3(0f, 0.82f, 1.2f), new Vector3(1.45f, 0.08f, 0.8f), paint)
            .Box(new Vector3(0f, 0.3f, 1.67f), new Vector3(1.55f, 0.2f, 0.08f), Swatch.Chrome);
        if (striped)
        {
            // Three heights here: the raised bonnet panel at 0.82 + 0.04 = 0.86, the roof at 1.23
            // and the bare body behind the glass at 0.52 + 0.25 = 0.77.
            Stripes(kit, 0.86f, 0.8f, 1.6f);
            Stripes(kit, 1.23f, -0.9f, 0.6f);
            Stripes(kit, 0.77f, -1.65f, -0.93f);
        }
        return Lamps(Wheels(kit, 0.74f, 1.05f, -1.05f, 0.33f), 0.52f, 0.6f, 1.65f, -1.65f).Build("sedan");
    }

    static Mesh Sport(Swatch paint)
    {
        // The single stripe box is sunk into the body: its top is 0.46 + 0.22 = 0.68 against the
        // body's 0.66, so only 0.02 shows above the paint.
        var kit = new ModelKit()
            .Box(new Vector3(0f, 0.45f, 0.05f), new Vector3(1.62f, 0.42f, 3.3f), paint)
            .Box(new Vector3(0f, 0.8f, -0.3f), new Vector3(1.3f, 0.34f, 1.3f), Swatch.Glass, eulerDegrees: new Vector3(-6f, 0f, 0f))
            .Box(new Vector3(0f, 0.46f, 0.5f), new Vector3(0.3f, 0.44f, 2.2f), Swatch.Stripe)
            .Box(new Vector3(0f, 1.02f, -1.55f), new Vector3(1.5f, 0.06f, 0.3f), Swatch.Black)
            .Box(new Vector3(-0.6f, 0.85f, -1.55f), new Vector3(0.06f, 0.3f, 0.16f), Swatch.Black)
            .Box(new Vector3(0.6f, 0.85f, -1.55f), new Vector3(0.06f, 0.3f, 0.16f), Swatch.Black);
        return Lamps(Wheels(kit, 0.76f, 1.05f, -1.0f, 0.34f), 0.55f, 0.52f, 1.7f, -1.6f).Build("sport");
    }

    static Mesh Super(Swatch paint, bool striped = false)
    {
        var kit = new ModelKit()
            .Box(new Vector3(0f, 0.4f, 0.1f), new Vector3(1.7f, 0.36f, 3.4f), paint)
            .Box(new Vector3(0f, 0.56f, 1.1f), new Vector3(1.5f, 0.14f, 1.2f), paint, eulerDegrees: new Vector3(8f, 0f, 0f))
            .Box(new Vector3(0f, 0.72f, -0.35f), new Vector3(1.2f, 0.3f, 1.3f), Swatch.Glass, eulerDegrees: new Vector3(-8f, 0f, 0f))
            .Box(new Vector3(-0.86f, 0.45f, -0.4f), new Vector3(0.12f, 0.26f, 1.0f), Swatch.Black)
            .Box(new Vector3(0.86f, 0.45f, -0.4f), new Vector3(0.12f, 0.26f, 1.0f), Swatch.Black)
            .Box(new Vector3(0f, 1.0f, -1.6f), new Vector3(1.7f, 0.07f, 0.36f), Swatch.Black)
            .Box(new Vector3(-0.7f, 0.78f, -1.6f), new Vector3(0.07f, 0.4f, 0.2f), Swatch.Black)
            .Box(new Vector3(0.7f, 0.78f, -1.6f), new Vector3(0.07f, 0.4f, 0.2f), Swatch.Black);
        // Runs at the body top, 0.4 + 0.18 = 0.58, and ends at z 0.4, before the bonnet box that
        // starts near 0.5; that box is tilted, and a level stripe could not follow it.
        if (striped) Stripes(kit, 0.58f, -1.7f, 0.4f);
        return Lamps(Wheels(kit, 0.8f, 1.1f, -1.05f, 0.35f), 0.58f, 0.46f, 1.8f, -1.7f).Build("super");
    }

    static Mesh Taxi()
    {
        // The black band is 1.57 wide on a 1.55 body, so it stands 0.01 proud on each side instead
        // of fighting with the paint. The roof sign's underside, 1.36 - 0.1, meets the roof top at
        // 1.26.
        var kit = new ModelKit()
            .Box(new Vector3(0f, 0.52f, 0f), new Vector3(1.55f, 0.5f, 3.2f), Swatch.Yellow)
            .Box(new Vector3(0f, 0.98f, -0.1f), new Vector3(1.34f, 0.46f, 1.6f), Swatch.Glass)
            .Box(new Vector3(0f, 1.23f, -0.1f), new Vector3(1.38f, 0.06f, 1.62f), Swatch.Yellow)
            .Box(new Vector3(0f, 1.36f, -0.1f), new Vector3(0.6f, 0.2f, 0.3f), Swatch.Black)
            .Box(new Vector3(0f, 0.55f, 0f), new Vector3(1.57f, 0.1f, 2.0f), Swatch.Black);
        return Lamps(Wheels(kit, 0.74f, 1.0f, -1.0f, 0.33f), 0.52f, 0.6f, 1.6f, -1.6f).Build("taxi");
    }

    static Mesh Van()
    {
        // The red band is wider than the cargo box by 0.02 but shorter by 0.1, so it shows along
        // the sides and stays hidden inside at the back.
        var kit = new ModelKit()
            .Box(new Vector3(0f, 0.85f, -0.2f), new Vector3(1.6f, 1.2f, 2.7f), Swatch.White)
            .Box(new Vector3(0f, 0.6f, 1.25f), new Vector3(1.6f, 0.7f, 0.8f), Swatch.White)
            .Box(new Vector3(0f, 1.12f, 1.1f), new Vector3(1.42f, 0.42f, 0.5f), Swatch.Glass, eulerDegrees: new Vector3(-20f, 0f, 0f))
            .Box(new Vector3(0f, 0.9f, -0.2f), new Vector3(1.62f, 0.16f, 2.6f), Swatch.Red);
        return Lamps(Wheels(kit, 0.74f, 1.05f, -1.0f, 0.34f), 0.55f, 0.62f, 1.65f, -1.56f).Build("van");
    }
}
