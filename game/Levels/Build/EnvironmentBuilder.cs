/*
 * Sets up the light and fog, then lays the road and ground, then scatters props beside the road.
 * BuildRoad stores the spline in level.Road, which BuildScenery reads, so the road has to come
 * first. Scenery draws from the shared level.Random, so an added, removed or reordered draw shifts
 * every later placement, here and in whatever uses that generator afterwards.
 */
using System.Collections.Generic;
using System.Numerics;
using Engine;

/// <summary>The sun, the sky, the ground, the road with its curbs, and the scenery along it.</summary>
public static class EnvironmentBuilder
{
    public static void BuildSky(LevelScene level)
    {
        var looks = level.Looks;
        RenderSettings.AmbientColor = looks.Ambient;
        RenderSettings.FogColor = looks.Fog;
        // CameraBuilder derives its far clip from FogEnd (70 + 5 = 75), so the sky has to be built
        // before the camera.
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 70f;
        var sun = LevelScene.Object("Sun", rotation: MathUtil.Euler(50f, -35f, 0f));
        var light = sun.AddComponent<Light>();
        light.Color = looks.SunColor;
        light.Intensity = looks.SunIntensity;
    }

    public static void BuildRoad(LevelScene level)
    {
        var roadObject = LevelScene.Object("Road");
        level.Road = roadObject.AddComponent<SplinePath>();
        // The points must be set before the strips are rendered, since Render samples this path.
        level.Road.SetPoints(level.Data.Road.Points);

        float width = level.Data.Road.Width;
        Render(roadObject, level.Road, width, 0.01f, level.Looks.Road, vPerUnit: 0.25f);
        var curbs = LevelScene.Object("Curbs");
        // The curb strip is 0.24 wider and 0.005 lower than the road, so 0.12 of it shows along
        // each edge.
        Render(curbs, level.Road, width + 0.24f, 0.005f, level.Looks.Curb, vPerUnit: 1f);

        // One wide solid box under the whole road is the ground that crashed cars and the thrown driver land on.
        float extent = ExtentOf(level.Data.Road.Points) + 120f;
        // A box 1 high centred at -0.5 has its top at y = 0, the level the layers above are lifted
        // from.
        var ground = LevelScene.Object("Ground", position: CentreOf(level.Data.Road.Points) + new Vector3(0f, -0.5f, 0f));
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(System.MathF.Max(2000f, extent * 2f), 1f, System.MathF.Max(2000f, extent * 2f));
        var grass = LevelScene.Object("Grass", position: CentreOf(level.Data.Road.Points) + new Vector3(0f, -0.002f, 0f));
        var plane = MeshFactory.Plane(extent, extent);
        LevelScene.Render(grass, ScaleUvs(plane, extent / 4f), level.Looks.Ground);
    }

    /// <summary>A strip along the road, sampled every half unit, lifted a little so the layers do not fight.</summary>
    static void Render(GameObject go, SplinePath road, float width, float lift, Material material, float vPerUnit)
    {
        // A length of 10 gives 21 samples, 20 gaps of 0.5. The minimum of 2 keeps the division by
        // samples - 1 below from dividing by zero on a very short road.
        int samples = System.Math.Max(2, (int)(road.Length / 0.5f) + 1);
        var centres = new List<Vector3>(samples);
        var rights = new List<Vector3>(samples);
        var ups = new List<Vector3>(samples);
        for (int i = 0; i < samples; i++)
        {
            var s = road.Evaluate(i / (double)(samples - 1));
            centres.Add(s.Position + s.Up * lift);
            rights.Add(s.Right);
            ups.Add(s.Up);
        }
        LevelScene.Render(go, MeshFactory.Strip(centres, rights, ups, width, vPerUnit), material);
    }

    /// <summary>
    /// Returns a new mesh with its own UV array. The factor grows with the plane, so a larger
    /// ground repeats its texture more often instead of stretching it.
    /// </summary>
    static Mesh ScaleUvs(Mesh mesh, float repeat)
    {
        var uvs = new Vector2[mesh.Uvs.Length];
        for (int i = 0; i < uvs.Length; i++) uvs[i] = mesh.Uvs[i] * repeat;
        return new Mesh(mesh.Name, mesh.Vertices, mesh.Normals, uvs, mesh.SubMeshes);
    }

    /// <summary>
    /// Height is dropped so that the ground stays level at zero however the road climbs.
    /// </summary>
    static Vector3 CentreOf(List<Vector3> points)
    {
        var b = Bounds.Of(points);
        return new Vector3(b.Center.X, 0f, b.Center.Z);
    }

    static float ExtentOf(List<Vector3> points)
    {
        var b = Bounds.Of(points);
        return System.MathF.Max(b.Size.X, b.Size.Z);
    }

    /// <summary>Trees, buildings and lamp posts beside the road, never on it, placed by the level's seed.</summary>
    public static void BuildScenery(LevelScene level)
    {
        var root = LevelScene.Object("Scenery");
        var random = level.Random;
        var road = level.Road;
        float keepOut = level.RoadHalfWidth + 0.9f;
        bool snow = level.Looks.Theme == "snow";

        // Trees counts attempts: a rejected spot is skipped without a retry, so fewer may stand.
        for (int i = 0; i < level.Data.Scenery.Trees; i++)
        {
            var s = road.Evaluate(random.NextDouble());
            float side = random.Next(2) == 0 ? -1f : 1f;
            // With a half width of 2, keepOut is 2.9 and trees land 3.2 to 12.2 from the centre
            // line.
            float distance = keepOut + 0.3f + (float)random.NextDouble() * 9f;
            var position = s.Position + s.Right * side * distance;
            if (TooClose(road, position, keepOut)) continue;
            float size = 0.8f + (float)random.NextDouble() * 0.7f;
            var tree = LevelScene.Object("Tree", root.Transform, position, MathUtil.Euler(0f, (float)random.NextDouble() * 360f, 0f), new Vector3(size));
            // On snow the short circuit skips the Next(3) draw, so the theme also changes the
            // random sequence that follows.
            LevelScene.Render(tree, snow || random.Next(3) == 0 ? PropModels.Pine : PropModels.Tree, level.Looks.Trees);
        }

        for (int i = 0; i < level.Data.Scenery.Buildings; i++)
        {
            var s = road.Evaluate(random.NextDouble());
            float side = random.Next(2) == 0 ? -1f : 1f;
            var size = new Vector3(2f + (float)random.NextDouble() * 2.5f, 2.5f + (float)random.NextDouble() * 5f, 2f + (float)random.NextDouble() * 2.5f);
            float distance = keepOut + 4f + size.X * 0.5f + (float)random.NextDouble() * 10f;
            var position = s.Position + s.Right * side * distance;
            // TooClose measures from the building's centre, so the margin grows with its size: at
            // X = 4 it is keepOut + 3.5. The spot is at least keepOut + 6 from its own stretch, so
            // this mainly rejects places where the road bends back.
            if (TooClose(road, position, keepOut + size.X * 0.75f + 0.5f)) continue;
            var building = LevelScene.Object("Building", root.Transform, position, Transform.LookRotation(-s.Right * side, Vector3.UnitY), size);
            var walls = level.Looks.BuildingWalls;
            // The theme needs at least one wall material, or this index throws.
            LevelScene.Render(building, PropModels.Building, walls[random.Next(walls.Length)], level.Looks.Roof);
        }

        // The step is 6 units as a fraction of the road: a length of 120 gives 0.05, so 20 posts
        // from 0.02 to 0.97. No random draws are used.
        for (double p = 0.02; p < 1.0; p += 6.0 / System.Math.Max(1f, road.Length))
        {
            var s = road.Evaluate(p);
            var post = LevelScene.Object("Lamp post", root.Transform, s.Position + s.Right * (level.RoadHalfWidth + 0.9f), s.Rotation);
            LevelScene.Render(post, PropModels.LampPost, level.Looks.Props);
        }
    }

    /// <summary>True when a point is nearer the road than allowed anywhere along it (roads curve back).</summary>
    static bool TooClose(SplinePath road, Vector3 position, float minimum)
    {
        var nearest = road.Evaluate(road.Project(position)).Position;
        // Compares on the ground plane, so a height difference does not count as distance.
        return Vector3.Distance(new Vector3(nearest.X, 0f, nearest.Z), new Vector3(position.X, 0f, position.Z)) < minimum;
    }
}
