/*
 * Sets up a level's traffic lights in two independent passes over a shared LevelScene. BuildChain
 * stands one light on the road for each entry in the level's data and wires up its manager;
 * BuildCrossing lays the side road, lamps and barrier at one point and stores the
 * SliderCanvasManager that receives them in the level. Both place things through the level's road,
 * so that must exist first, and BuildCrossing also copies the player's follower, which must be set
 * by then. Materials come from the level's Looks, so lights share the same instances.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The chain of traffic lights along the road, and the crossing at its end: the marker the progress
/// slider measures against, the crossing's own four lamps, the barrier that drops, and the cross road.
/// </summary>
public static class LightsBuilder
{
    /// <summary>Where a light's red trigger waits until the light turns red: far behind the light, off the road.</summary>
    const float ParkedRedTrigger = -5000f;

    /// <summary>
    /// Parts are children of their light, which is turned along the road, so x offsets run
    /// sideways, y up and z along the road. Lamps and triggers must start in agreement: both
    /// housings show green, and the green trigger lies at the light.
    /// </summary>
    public static void BuildChain(LevelScene level)
    {
        var chain = LevelScene.Object("Lights").AddComponent<LightManagerParent>();
        var looks = level.Looks;
        float half = level.RoadHalfWidth;
        for (int i = 0; i < level.Data.Lights.Count; i++)
        {
            var data = level.Data.Lights[i];
            var light = level.OnRoad("Light " + (i + 1), data.At, parent: chain.Transform);
            // The housing hangs high enough over the road for the following camera to pass beneath it.
            var roadside = LevelScene.Object("Pole", light.Transform, new Vector3(half + 0.25f, 0f, 0f), scale: new Vector3(1f, 1.35f, 1f));
            LevelScene.Render(roadside, PropModels.Pole, looks.Props);
            var arm = LevelScene.Object("Arm", light.Transform, new Vector3(half + 0.25f, 2.9f, 0f), scale: new Vector3(half + 0.05f, 1f, 1f));
            LevelScene.Render(arm, PropModels.Arm, looks.Props);

            var overRoad = LevelScene.Object("Housing", light.Transform, new Vector3(0.1f, 2.4f, 0f));
            var onPole = LevelScene.Object("Pole Housing", light.Transform, new Vector3(half + 0.25f, 1.3f, -0.08f), scale: new Vector3(0.7f));
            var manager = light.AddComponent<LightManager>();
            manager.Lights =
            [
                LevelScene.Render(overRoad, PropModels.Housing, looks.Props, looks.RedOff, looks.YellowOff, looks.GreenOn),
                LevelScene.Render(onPole, PropModels.Housing, looks.Props, looks.RedOff, looks.YellowOff, looks.GreenOn),
            ];
            // Index 0 is the unlit material and 1 the lit one, in both arrays; the crossing's
            // arrays keep the same order.
            manager.RedLigts = [looks.RedOff, looks.RedOn];
            manager.GreenLights = [looks.GreenOff, looks.GreenOn];
            manager.Timer = data.Timer;

            // Parked 5000 units back along the light's own z axis, the red trigger can't be met at
            // the start. Only its z differs from its place at the light, as x and height already
            // match the green one.
            var red = LevelScene.Object("Red Trigger", light.Transform, new Vector3(0f, 0.4f, ParkedRedTrigger));
            LevelScene.Trigger(red, new Vector3(level.Data.Road.Width, 0.8f, 0.4f), tag: "Red");
            var green = LevelScene.Object("Green Trigger", light.Transform, new Vector3(0f, 0.4f, 0f));
            LevelScene.Trigger(green, new Vector3(level.Data.Road.Width, 0.8f, 0.3f), tag: "Green");
            manager.RedGreenColliders = [red, green];

            // A unit plane scaled to size: on a road 5 wide the line is 4.8 wide and 0.08 deep,
            // 0.6 before the light and slightly raised off the surface.
            var line = LevelScene.Object("Stop Line", light.Transform, new Vector3(0f, 0.012f, -0.6f), scale: new Vector3(level.Data.Road.Width * 0.96f, 1f, 0.08f));
            LevelScene.Render(line, MeshFactory.Plane(1f, 1f), looks.Curb);
        }
    }

    public static void BuildCrossing(LevelScene level)
    {
        var looks = level.Looks;
        var data = level.Data.Crossing;
        float half = level.RoadHalfWidth;

        var marker = level.OnRoad("Red Light Marker", data.At);
        // A follower that stays put: with Follow off it only holds the crossing's fraction of the
        // same road.
        var markerFollower = marker.AddComponent<SplineFollower>();
        markerFollower.Path = level.Road;
        markerFollower.Follow = false;
        markerFollower.SetPercent(data.At);

        var crossing = level.OnRoad("Crossing", data.At);
        var sample = level.At(data.At);

        // The cross road: a second path square to the main road, the side cars wait on it.
        var sideRoad = LevelScene.Object("Side Road");
        var path = sideRoad.AddComponent<SplinePath>();
        var right = sample.Right;
        path.SetPoints([sample.Position - right * 30f, sample.Position - right * 10f, sample.Position + right * 10f, sample.Position + right * 30f]);
        // The surface spans the path's outer points, 60 units end to end. Someone heading along
        // the main road's right has its backward direction on their own right, hence the negated
        // direction. The object's 0.005 lift keeps it off the main road's plane.
        var strip = new System.Collections.Generic.List<Vector3> { sample.Position - right * 30f, sample.Position + right * 30f };
        var stripRight = new System.Collections.Generic.List<Vector3> { -sample.Direction, -sample.Direction };
        var stripUp = new System.Collections.Generic.List<Vector3> { Vector3.UnitY, Vector3.UnitY };
        var sideMesh = LevelScene.Object("Side Road Surface", position: new Vector3(0f, 0.005f, 0f));
        LevelScene.Render(sideMesh, MeshFactory.Strip(strip, stripRight, stripUp, level.Data.Road.Width, 0.25f), looks.Road);

        // The crossing's light: two red and two green lamps of their own, on poles at both corners.
        var lamps = new MeshRenderer[4];
        // Side 0 is the left corner and side 1 the right. Reds fill slots 0 and 1, greens 2 and 3,
        // so the right corner writes lamps[1] and lamps[3].
        for (int side = 0; side < 2; side++)
        {
            float x = side == 0 ? -(half + 0.3f) : half + 0.3f;
            var pole = LevelScene.Object("Crossing Pole", crossing.Transform, new Vector3(x, 0f, -0.9f));
            LevelScene.Render(pole, PropModels.Pole, looks.Props);
            var housing = LevelScene.Object("Crossing Housing", pole.Transform, new Vector3(0f, 1.7f, -0.06f), scale: new Vector3(0.9f));
            // The housing's red and green slots get the plain prop material, because separate lamp
            // objects in front of it show those colours.
            LevelScene.Render(housing, PropModels.Housing, looks.Props, looks.Props, looks.YellowOff, looks.Props);
            var redLamp = LevelScene.Object("Red Lamp", housing.Transform, new Vector3(0f, 0.27f, -0.13f), scale: new Vector3(0.21f, 0.21f, 0.08f));
            var greenLamp = LevelScene.Object("Green Lamp", housing.Transform, new Vector3(0f, -0.27f, -0.13f), scale: new Vector3(0.21f, 0.21f, 0.08f));
            lamps[side] = LevelScene.Render(redLamp, PropModels.Lamp, looks.CrossingRed);
            lamps[2 + side] = LevelScene.Render(greenLamp, PropModels.Lamp, looks.GreenOn);
        }

        var stopper = LevelScene.Object("Stopper", crossing.Transform, new Vector3(0f, 3.2f, -1.3f), scale: new Vector3(level.Data.Road.Width, 1.4f, 1f));
        LevelScene.Render(stopper, PropModels.Barrier, looks.Props);

        var sliders = LevelScene.Object("Slider Canvas Manager").AddComponent<SliderCanvasManager>();
        sliders.RedLight = markerFollower;
        sliders.PlayerSplineFollower = level.PlayerFollower;
        sliders.RedLightTime = data.RedLightTime;
        // The same material both red lamps were just given, kept apart from the chain's red
        // materials.
        sliders.RedLightMat = looks.CrossingRed;
        sliders.Stopper = stopper.Transform;
        sliders.GreenLightMats = [looks.GreenOff, looks.GreenOn];
        sliders.RedLightMats = [looks.RedOff, looks.RedOn];
        sliders.lightsMeshRenderers = lamps;
        sliders._lightEnum = SliderCanvasManager.LightEnum.Progress;
        level.Sliders = sliders;

        TrafficBuilder.BuildSideCars(level, path);
    }
}
