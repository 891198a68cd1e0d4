/*
 * Builds the road's interactive items from the level data, placing a root object on the road for
 * each item and hanging triggers, meshes and game components under it. Gates and pick-ups come in
 * pairs of Pil and Bidon, and the component on the root is handed its two halves. The finish and
 * the optional throw point are tagged triggers across the road with visible markers. Each public
 * method stands alone and reads only the level it is given.
 */
using System.Numerics;
using Engine;

/// <summary>The things the car drives through: choice gates, pick-up pairs, the finish and the throw point.</summary>
public static class RoadItemsBuilder
{
    public static void BuildGates(LevelScene level)
    {
        var looks = level.Looks;
        float half = level.RoadHalfWidth;
        foreach (var data in level.Data.Gates)
        {
            var gate = level.OnRoad("Gate", data.At);
            var changer = gate.AddComponent<SpeedChanger>();
            // Both arrays share one order, 0 for left (Pil) and 1 for right (Bidon); keep them in
            // step.
            var colliders = new MeshCollider[2];
            var labels = new TextMesh[2];
            for (int side = 0; side < 2; side++)
            {
                bool left = side == 0;
                // Each panel is centred in its half of the road and a little narrower than it.
                // With a half width of 1 the left one spans -0.98 to -0.02, which leaves room for
                // the posts.
                var panel = LevelScene.Object(left ? "Left" : "Right", gate.Transform, new Vector3((left ? -0.5f : 0.5f) * half, 0.45f, 0f),
                    scale: new Vector3(half - 0.04f, 0.9f, 0.04f));
                panel.Tag = left ? "Left" : "Right";
                LevelScene.Render(panel, Shapes.UnitBox, left ? looks.GatePil : looks.GateBidon);
                colliders[side] = panel.AddComponent<MeshCollider>();
                colliders[side].IsTrigger = true;

                // The icon and label hang from the gate, not the panel, whose flat scale would
                // squash them.
                var icon = LevelScene.Object("Icon", gate.Transform, new Vector3((left ? -0.5f : 0.5f) * half, 1.05f, 0f), scale: new Vector3(0.22f));
                LevelScene.Render(icon, left ? PropModels.Battery : PropModels.Jerrycan, looks.Props);
                icon.AddComponent<Spin>();
                labels[side] = LevelScene.Object("Label", gate.Transform, new Vector3((left ? -0.5f : 0.5f) * half, 1.5f, 0f)).AddComponent<TextMesh>();
                labels[side].Text = left ? "PIL" : "BIDON";
                labels[side].Size = 0.2f;
            }
            foreach (float x in new[] { -half, 0f, half })
                LevelScene.Render(LevelScene.Object("Post", gate.Transform, new Vector3(x, 0f, 0f), scale: new Vector3(1f, 1.3f, 1f)), PropModels.Post, looks.Props);
            changer.colliders = colliders;
            changer.TextMeshes = labels;
            // Validation comes after the arrays are assigned, so it sees the finished component.
            ComponentEditing.Validate(changer);
        }
    }

    public static void BuildPickups(LevelScene level)
    {
        var looks = level.Looks;
        bool pilWanted = level.Data.StartWantsPil;
        foreach (var data in level.Data.Pickups)
        {
            // The root carries the car's scale, so everything below it is in model units: an
            // item's height of 0.3 is 0.045 in the world.
            var pair = level.OnRoad("Pick-up Pair", data.At, scale: new Vector3(PlayerBuilder.CarScale));
            var parent = pair.AddComponent<CollectableParent>();
            parent.Childs = [Item(level, pair.Transform, Collectible.Pil, pilWanted), Item(level, pair.Transform, Collectible.Bidon, pilWanted)];
            parent.Distance = data.Distance;
            parent.ReverseOrder = data.Reverse;
            ComponentEditing.Validate(parent);
        }
    }

    static GameObject Item(LevelScene level, Transform pair, Collectible kind, bool pilWanted)
    {
        var looks = level.Looks;
        var item = LevelScene.Object(kind.ToString(), pair, new Vector3(0f, 0.3f, 0f));
        item.Tag = kind.ToString();
        LevelScene.Trigger(item, new Vector3(1.4f, 1.6f, 1.4f), new Vector3(0f, 0.7f, 0f));
        LevelScene.Render(item, kind == Collectible.Pil ? PropModels.Battery : PropModels.Jerrycan, looks.Props);
        var notWanted = LevelScene.Object("Ring Not Wanted", item.Transform, new Vector3(0f, -0.12f, 0f), scale: new Vector3(2.4f, 1f, 2.4f));
        LevelScene.Render(notWanted, Shapes.Ring, looks.RingUnwanted);
        var wanted = LevelScene.Object("Ring Wanted", item.Transform, new Vector3(0f, -0.12f, 0f), scale: new Vector3(2.4f, 1f, 2.4f));
        LevelScene.Render(wanted, Shapes.Ring, looks.RingWanted);
        var collectable = item.AddComponent<Collectable>();
        collectable.Type = kind;
        // The order matters to whoever indexes the rings: 0 is not wanted, 1 is wanted.
        collectable.Circles = [notWanted, wanted];
        // Comparing the two truths covers both kinds: a Pil is wanted when pilWanted is true, a
        // Bidon when it is false. So one item of a pair starts as wanted and the other does not.
        bool isWanted = (kind == Collectible.Pil) == pilWanted;
        // Both rings lie in the same spot, so just one may be active at a time.
        notWanted.SetActive(!isWanted);
        wanted.SetActive(isWanted);
        return item;
    }

    public static void BuildFinish(LevelScene level)
    {
        var looks = level.Looks;
        float half = level.RoadHalfWidth;
        var finish = level.OnRoad("Finish", level.Data.Finish);
        LevelScene.Trigger(LevelScene.Object("Finish Line", finish.Transform, new Vector3(0f, 0.4f, 0f)), new Vector3(level.Data.Road.Width, 0.8f, 0.3f), tag: "Finish");
        foreach (float x in new[] { -half - 0.12f, half + 0.12f })
            LevelScene.Render(LevelScene.Object("Finish Post", finish.Transform, new Vector3(x, 0f, 0f), scale: new Vector3(1.5f, 1.9f, 1.5f)), PropModels.Post, looks.Props);
        // The extra 0.36 makes the banner end flush with the posts: each is centred 0.12 beyond
        // the road's edge and is 0.08 * 1.5 = 0.12 thick, so its outer face lies 0.18 out. The
        // banner's top, 1.75 + 0.15, meets the post's top at 1.9.
        var banner = LevelScene.Object("Finish Banner", finish.Transform, new Vector3(0f, 1.75f, 0f), scale: new Vector3(level.Data.Road.Width + 0.36f, 0.3f, 0.05f));
        LevelScene.Render(banner, Shapes.UnitBox, looks.Checker);
        // Raised slightly so that the stripe does not flicker against the road's surface.
        var line = LevelScene.Object("Finish Stripe", finish.Transform, new Vector3(0f, 0.013f, 0f), scale: new Vector3(level.Data.Road.Width * 0.96f, 1f, 0.25f));
        LevelScene.Render(line, MeshFactory.Plane(1f, 1f), looks.Checker);
    }

    public static void BuildThrowPoint(LevelScene level)
    {
        // A level without a throw point gets neither trigger nor bump.
        if (level.Data.ThrowPoint is not { } at) return;
        var point = level.OnRoad("Throw Point", at);
        LevelScene.Trigger(LevelScene.Object("Throw Trigger", point.Transform, new Vector3(0f, 0.4f, 0f)), new Vector3(level.Data.Road.Width, 0.8f, 0.3f), tag: "ThrowPoint");
        // The bump mesh is 1 wide, so scaling X by the road's width stretches its ten stripes from
        // edge to edge.
        LevelScene.Render(LevelScene.Object("Bump", point.Transform, scale: new Vector3(level.Data.Road.Width, 1f, 1f)), PropModels.Bump, level.Looks.Props);
    }
}
