/*
 * Checks what Physics.Raycast reports, and how soon it notices that the scene has changed. Several
 * tests share the row of boxes that Road lays out; the others place their own. The change tests
 * step the host once, alter a collider and cast again: moves, layer changes and switching off must
 * show without another step, while a new shape or switching on is checked after one. Distances run
 * to the near face, so a unit box at z = 3 is hit at 2.5.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class RaycastTests
{
    const int AiCar = 6, PlayerCar = 7;

    /// <summary>Along +Z: an AI car at z = 3 (a trigger), a player car at z = 6, a wall at z = 10.</summary>
    static HeadlessHost Road(out BoxCollider ai, out BoxCollider player, out BoxCollider wall)
    {
        // The caller owns the returned host and disposes it. The wall's layer is left as created,
        // and the Default case below relies on that.
        var host = Scenes.Empty(0.02f);
        LayerMask.Define(AiCar, "AI_Car");
        LayerMask.Define(PlayerCar, "PlayerCar");
        wall = Bodies.Box("wall", new Vector3(0f, 0f, 10f), new Vector3(4f, 4f, 1f));
        player = Bodies.Box("player", new Vector3(0f, 0f, 6f));
        player.GameObject.Layer = PlayerCar;
        ai = Bodies.Box("ai", new Vector3(0f, 0f, 3f), trigger: true);
        ai.GameObject.Layer = AiCar;
        return host;
    }

    /// <summary>
    /// Near faces lie at 2.5, 5.5 and 9.5, half a box in front of each centre. A null name means
    /// that no hit is expected.
    /// </summary>
    [Theory]
    [InlineData("everything", 100f, "ai", 2.5f)]
    [InlineData("AI_Car", 100f, "ai", 2.5f)]
    [InlineData("PlayerCar", 100f, "player", 5.5f)]
    [InlineData("Default", 100f, "wall", 9.5f)]
    [InlineData("AI_Car", 2.4f, null, 0f)]        // too short to reach it
    [InlineData("AI_Car", 2.5f, "ai", 2.5f)]      // reaches exactly its face
    [InlineData("PlayerCar", 1f, null, 0f)]
    [InlineData("AI_Car|PlayerCar", 100f, "ai", 2.5f)]
    [InlineData("Water", 100f, null, 0f)]
    public void A_ray_reports_the_nearest_collider_on_its_layers_within_its_length(string layers, float length, string? expected, float distance)
    {
        using var host = Road(out _, out _, out _);
        int mask = layers == "everything" ? LayerMask.Everything : LayerMask.GetMask(layers.Split('|'));

        bool found = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, length, mask);

        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Collider.Name);
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(0f, 0f, distance), hit.Point);
        Assert.Same(hit.Collider.Transform, hit.Transform);
    }

    [Fact]
    public void A_ray_from_inside_a_collider_does_not_see_it_but_sees_what_lies_beyond()
    {
        using var host = Road(out _, out var player, out _);
        // The start at z = 6 is the player's own centre; the wall's face at 9.5 is 3.5 further on.
        Assert.True(Physics.Raycast(player.Transform.Position, Vector3.UnitZ, out var hit));
        Assert.Equal("wall", hit.Collider.Name);
        Assert.Equal(3.5f, hit.Distance, 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, false)]
    [InlineData(0f, 0f, 7f, true)]      // not a unit vector: distances are still in world units
    [InlineData(0f, 0f, -1f, false)]    // nothing behind
    [InlineData(0f, 1f, 0f, false)]
    public void The_direction_only_gives_the_way(float x, float y, float z, bool expectHit)
    {
        using var host = Road(out _, out _, out _);
        // The length of 4 counts in world units too. Were (0, 0, 7) used unscaled, the face at 2.5
        // would be reported as 2.5 / 7 = 0.36. A zero direction must simply miss.
        bool found = Physics.Raycast(Vector3.Zero, new Vector3(x, y, z), out var hit, 4f);
        Assert.Equal(expectHit, found);
        if (found) Assert.Equal(2.5f, hit.Distance, 4);
    }

    [Fact]
    public void A_turned_box_is_hit_on_its_turned_face()
    {
        using var host = Scenes.Empty(0.02f);
        var diamond = Bodies.Box("diamond", new Vector3(0f, 0f, 5f));
        diamond.Transform.Rotation = MathUtil.AngleAxis(45f, Vector3.UnitY);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // Turned by 45°, the unit box points an edge at the ray, half a diagonal or 0.707 from its
        // centre, so the hit is at 4.293. To the side it reaches 0.707 as well, which the ray at x
        // = 0.75 misses.
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 4);
        Assert.False(Physics.Raycast(new Vector3(0.75f, 0f, 0f), Vector3.UnitZ, out _));
    }

    public static TheoryData<string, string?> Changes => new()
    {
        { "move it", null },
        { "move its parent", null },
        { "disable it", null },
        { "deactivate it", null },
        { "destroy it at once", null },
        { "move it into the way", "ai" },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_ray_sees_changes_made_since_the_last_physics_step(string change, string? expected)
    {
        using var host = Road(out var ai, out var player, out var wall);
        // With the wall and the player gone, a ray that misses the AI car hits nothing, so null
        // can stand for a miss.
        wall.GameObject.SetActive(false);
        player.GameObject.SetActive(false);
        var holder = new GameObject("holder");
        ai.Transform.SetParent(holder.Transform);
        if (change == "move it into the way") ai.Transform.Position = new Vector3(5f, 0f, 3f);
        host.Step();
        // Casting before the change shows that the scene starts in the opposite state, so the
        // later result must come from the change.
        Assert.Equal(change == "move it into the way" ? null : "ai", Cast());

        switch (change)
        {
            case "move it": ai.Transform.Position = new Vector3(5f, 0f, 3f); break;
            case "move its parent": holder.Transform.Position = new Vector3(0f, 50f, 0f); break;
            case "disable it": ai.Enabled = false; break;
            case "deactivate it": holder.SetActive(false); break;
            case "destroy it at once": EngineObject.DestroyImmediate(ai.GameObject); break;
            case "move it into the way": ai.Transform.Position = new Vector3(0f, 0f, 3f); break;
        }
        Assert.Equal(expected, Cast());

        static string? Cast() => Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f) ? hit.Collider.Name : null;
    }

    [Theory]
    [InlineData(AiCar, PlayerCar, null)]
    [InlineData(PlayerCar, AiCar, "ai")]
    public void A_ray_sees_a_change_of_layer_at_once(int before, int after, string? expected)
    {
        using var host = Road(out var ai, out var player, out var wall);
        wall.GameObject.SetActive(false);
        player.GameObject.SetActive(false);
        ai.GameObject.Layer = before;
        host.Step();

        ai.GameObject.Layer = after;
        bool seen = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f, LayerMask.GetMask("AI_Car"));
        Assert.Equal(expected, seen ? hit.Collider.Name : null);
    }

    [Theory]
    [InlineData("shrink it", null)]
    [InlineData("switch it back on", "ai")]
    [InlineData("activate it again", "ai")]
    public void A_ray_sees_changes_of_shape_and_switching_on_from_the_next_physics_step(string change, string? expected)
    {
        using var host = Road(out var ai, out var player, out var wall);
        wall.GameObject.SetActive(false);
        player.GameObject.SetActive(false);
        if (change == "switch it back on") ai.Enabled = false;
        if (change == "activate it again") ai.GameObject.SetActive(false);
        host.Step();

        switch (change)
        {
            // Shrinking alone would leave the box on the ray. Moving the centre by 1 puts it
            // between x = 0.95 and 1.05, clear of the ray at x = 0.
            case "shrink it": ai.Size = new Vector3(0.1f, 0.1f, 0.1f); ai.Center = new Vector3(1f, 0f, 0f); break;
            case "switch it back on": ai.Enabled = true; break;
            case "activate it again": ai.GameObject.SetActive(true); break;
        }
        host.Step();
        Assert.Equal(expected, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 20f) ? hit.Collider.Name : null);
    }

    [Fact]
    public void A_ray_sees_every_collider_of_a_moved_object_where_it_now_is()
    {
        using var host = Scenes.Empty(0.02f);
        var car = Bodies.Box("car", new Vector3(5f, 0f, 3f));
        var tail = car.GameObject.AddComponent<BoxCollider>();
        tail.Center = new Vector3(0f, 0f, 2f);
        host.Step();

        // Moving the object carries both boxes: the car's now spans z 7.5 to 8.5 and the tail's
        // 9.5 to 10.5. The first ray starts between them at 9, so it can meet just the tail, 0.5
        // ahead.
        car.Transform.Position = new Vector3(0f, 0f, 8f);
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 9f), Vector3.UnitZ, out var hit, 5f));
        Assert.Same(tail, hit.Collider);
        Assert.Equal(0.5f, hit.Distance, 4);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 20f));
        Assert.Same(car, hit.Collider);
    }

    [Fact]
    public void Moves_while_time_stands_still_are_taken_in_frame_by_frame()
    {
        using var host = Scenes.Empty(0.02f);
        var car = Bodies.Box("car", new Vector3(0f, 0f, 3f));
        host.Step();
        // At a time scale of 0 the frames go on but no physics steps come, so the step count must
        // stay at 1.
        Time.TimeScale = 0f;
        int mostPending = 0;
        for (int i = 0; i < 100; i++)
        {
            car.Transform.Position += new Vector3(0f, 0f, 0.1f);
            _ = car.Transform.Position;
            host.Step();
            // Counted after the frame, so at most the latest move may still be waiting. A list
            // that was emptied in physics steps alone would keep its entries through the pause.
            mostPending = Math.Max(mostPending, host.World.MovedWatchedTransforms.Count);
        }
        Assert.Equal(0, host.Runtime.Time.FixedStepCount - 1);
        Assert.True(mostPending <= 1, $"{mostPending} moves waiting");
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(12.5f, hit.Distance, 3);
    }

    [Fact]
    public void Long_rays_find_far_and_large_colliders_among_many()
    {
        using var host = Scenes.Empty(0.02f);
        // Ten rows of twenty posts, x from 3 to 22 and z from 0 to 36 in steps of 4, as i / 20 is
        // a whole-number division. Post 40 stands at (3, 0, 8), so the ray along +X from -10 meets
        // its face at 2.75 after 12.75.
        for (int i = 0; i < 200; i++) Bodies.Box("post " + i, new Vector3(3f + i % 20, 0f, 4f * (i / 20)), new Vector3(0.5f, 0.5f, 0.5f));
        var road = Bodies.Box("road", new Vector3(0f, -1f, 500f), new Vector3(6f, 0.2f, 1000f));
        Bodies.Box("far", new Vector3(0f, 0f, 900f));

        Assert.True(Physics.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, out var hit));
        Assert.Equal("far", hit.Collider.Name);
        Assert.Equal(904.5f, hit.Distance, 2);

        Assert.True(Physics.Raycast(new Vector3(0f, 5f, 700f), -Vector3.UnitY, out hit, 10f));
        Assert.Same(road, hit.Collider);
        Assert.Equal(5.9f, hit.Distance, 4);

        Assert.True(Physics.Raycast(new Vector3(-10f, 0f, 8f), Vector3.UnitX, out hit));
        Assert.Equal("post 40", hit.Collider.Name);
        Assert.Equal(12.75f, hit.Distance, 4);
    }

    [Fact]
    public void Mesh_colliders_take_the_bounds_of_their_mesh_or_of_the_renderers_mesh()
    {
        using var host = Scenes.Empty(0.02f);
        var vertices = new[] { new Vector3(-1f, 0f, -1f), new Vector3(1f, 0f, -1f), new Vector3(1f, 2f, 1f) };
        var mesh = new Mesh("ramp", vertices, new Vector3[3], new Vector2[3], [[0, 1, 2]]);
        var go = new GameObject("ramp");
        go.Transform.Position = new Vector3(0f, 0f, 10f);
        go.AddComponent<MeshRenderer>().Mesh = mesh;
        var collider = go.AddComponent<MeshCollider>();

        Assert.True(Physics.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitZ, out var hit));
        Assert.Same(collider, hit.Collider);
        // The mesh's bounds reach from z = -1 to 1 about the object, so the hit is at 9. The
        // triangle itself lies at z = 10 at this height, which shows that the box around the mesh
        // counts.
        Assert.Equal(9f, hit.Distance, 4);

        // The collider's own mesh now goes before the renderer's. It has no triangles, and its two
        // points alone give bounds that start at z = 3.
        collider.Mesh = new Mesh("post", [new Vector3(0f, 0f, 3f), new Vector3(0.2f, 3f, 3.2f)], new Vector3[2], new Vector2[2], [[]]);
        host.Step();
        Assert.True(Physics.Raycast(new Vector3(0.1f, 1f, 0f), Vector3.UnitZ, out hit));
        Assert.Equal(13f, hit.Distance, 4);
    }

    // A ray walks the grid's cells from where it starts, so the cell it starts in must be the one its point is filed under.
    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(-4.001f)]
    [InlineData(-3.999f)]
    [InlineData(-0.25f)]
    [InlineData(1.999f)]
    [InlineData(2f)]
    [InlineData(-5000f)]
    public void A_ray_finds_a_box_wherever_it_stands(float x)
    {
        using var host = Scenes.Empty(0.02f);
        // Different signs and sizes on the axes vary the place in all three directions: x = -4
        // gives (-4, 4, -2).
        var place = new Vector3(x, -x, 0.5f * x);
        Bodies.Box("zone", place, trigger: true);
        Bodies.Box("beyond", place + new Vector3(3f, 0f, 0f));
        host.Step();
        // If the zone were missed, the ray would report the box beyond it at 5.5 instead.
        Assert.True(Physics.Raycast(place - new Vector3(3f, 0f, 0f), Vector3.UnitX, out var hit, 10f));
        Assert.Equal(("zone", 2.5f), (hit.Collider.Name, hit.Distance));
        Assert.True(Physics.Raycast(place + new Vector3(0f, 4f, 0f), -Vector3.UnitY, out hit, 10f));
        Assert.Equal("zone", hit.Collider.Name);
    }
}
