/*
 * Puts scenes together by hand from single components, without a level file. Host turns a build
 * action into a scene list, loads scene 0 and returns the running host; the other methods create
 * objects in the current scene, so they are called inside that action or after Host has returned.
 * Car stands on a Road through two Followers, and Flow needs that car and road to wire its
 * sliders. Values are chosen so that a change made by the game can be told from the starting
 * state.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>Small scenes for the game's components: a straight road and the pieces a test needs, nothing more.</summary>
public static class Fixture
{
    /// <summary>
    /// One build action serves every scene in the list, so loading another index builds the same
    /// objects anew and any variable the action captures then holds the newer ones.
    /// </summary>
    public static HeadlessHost Host(Action build, float frameDelta = 0.02f, int sceneCount = 1)
    {
        Log.SetSinks();
        var scenes = new SceneList();
        for (int i = 0; i < sceneCount; i++) scenes.Add("scene " + i, build);
        var host = new HeadlessHost(scenes, frameDelta: frameDelta);
        // Layers are defined before the load, so the build action can already rely on them.
        LevelBuilder.DefineLayers();
        host.LoadScene(0);
        return host;
    }

    /// <summary>A straight road along +Z, 100 long.</summary>
    public static SplinePath Road(float length = 100f)
    {
        var road = new GameObject("Road").AddComponent<SplinePath>();
        road.SetPoints([Vector3.Zero, new Vector3(0, 0, length / 2), new Vector3(0, 0, length)]);
        return road;
    }

    /// <summary>
    /// The percent is a fraction from 0 to 1: 0.8 on the default road is z = 80. The path is set
    /// before SetPercent because the fraction means a place on that path.
    /// </summary>
    public static SplineFollower Follower(string name, SplinePath road, double percent, bool follow = false, float speed = 1f, float sideways = 0f)
    {
        var follower = new GameObject(name).AddComponent<SplineFollower>();
        follower.Path = road;
        follower.Follow = follow;
        follower.Speed = speed;
        follower.Offset = new Vector2(sideways, 0f);
        follower.SetPercent(percent);
        return follower;
    }

    /// <summary>The player's car with its detector, both on the road, standing still until told to move.</summary>
    public static (CarMove car, CarDetectorFront detector) Car(SplinePath road, double percent = 0.1, float speed = 5f, MoveEnum state = MoveEnum.Idle)
    {
        var carFollower = Follower("car", road, percent);
        var body = new GameObject("Body");
        // Without keeping the world position, the child takes its local pose from the new parent
        // and so sits on the car wherever the follower stands.
        body.Transform.SetParent(carFollower.Transform, worldPositionStays: false);
        var mid = new GameObject("Mid");
        mid.Transform.SetParent(carFollower.Transform, worldPositionStays: false);
        var tilt = new GameObject("Tilt");
        tilt.Transform.SetParent(body.Transform, worldPositionStays: false);
        var car = carFollower.GameObject.AddComponent<CarMove>();
        car._Car = body.Transform;
        car.MidRot = mid.Transform;
        car.CarBreaksRotate = tilt.Transform;
        // Both brake poses keep the default rotation, so they are equal until a test turns one of
        // them.
        car.BreakDownRot = new GameObject("Down").Transform;
        car.BreakUpRot = new GameObject("Up").Transform;
        car.SpeedCar = speed;
        car.SmoothMoveSpeed = 8f;
        car.RotSpeed = 9f;
        car.RotMidSpeed = 6f;
        car.sensivityGround = 0.05f;
        car.ClampRatio = 1f;
        car._moveEnum = state;

        // The extra 0.005 puts the detector half a unit ahead on the default road, z = 10.5
        // against the car's 10. With centre 0.5 and depth 1, its box reaches from there one unit
        // further on.
        var detectorFollower = Follower("detector", road, percent + 0.005);
        var sensor = new GameObject("Sensor");
        sensor.Transform.SetParent(detectorFollower.Transform, worldPositionStays: false);
        var box = sensor.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.3f, 1f, 1f);
        box.Center = new Vector3(0f, 0.5f, 0.5f);
        // The boxes from TriggerOnRoad carry no Rigidbody, so the sensor brings one; being
        // kinematic, it leaves the movement to the follower.
        sensor.AddComponent<Rigidbody>().IsKinematic = true;
        var detector = sensor.AddComponent<CarDetectorFront>();
        detector._carMove = car;
        detector._splineFollower = detectorFollower;
        // Car and detector refer to each other, so this link can be made only once both exist.
        car._detectorFront = detector;
        return (car, detector);
    }

    /// <summary>
    /// Panels and faces start switched off, so a test can see the game switch them on.
    /// </summary>
    public static GameObject Inactive(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    public static UiText Text(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<UiRect>();
        return go.AddComponent<UiText>();
    }

    /// <summary>The level flow with its panels, faces, the countdown, the sliders and a win view.</summary>
    public static GameManager Flow(CarMove car, SplinePath road, SplineFollower? marker = null)
    {
        var countdown = new GameObject("Countdown").AddComponent<CountDownManager>();
        countdown.CountDownText = Text("Count Down Text");
        countdown.TextAnims = [Inactive("1"), Inactive("2"), Inactive("3")];

        var sliders = new GameObject("Sliders").AddComponent<SliderCanvasManager>();
        // A test that needs the red light elsewhere passes its own marker; otherwise it stands at
        // 0.8 of the road.
        sliders.RedLight = marker ?? Follower("marker", road, 0.8);
        sliders.PlayerSplineFollower = car.GetComponent<SplineFollower>()!;
        sliders.SliderCar = new GameObject("slider car").AddComponent<UiSlider>();
        sliders.SliderRedLight = new GameObject("slider red").AddComponent<UiSlider>();
        // Far longer than the few seconds a flow test runs, so the red light's time does not
        // decide the outcome.
        sliders.RedLightTime = 1000f;
        sliders.RedLightMat = new Material("red");
        sliders.Stopper = new GameObject("Stopper").Transform;
        // The stopper starts 3 units up so that its drop to the ground is visible as a change of
        // Y.
        sliders.Stopper.Position = new Vector3(0, 3, 50);
        var lamp = new Material("lamp");
        // In both pairs index 0 is the dark material and index 1 the lit one.
        sliders.GreenLightMats = [new Material("green off"), new Material("green on")];
        sliders.RedLightMats = [new Material("red off"), new Material("red on")];
        // The four lamps share a material that is in neither pair, so comparing references shows
        // which lamps the game has switched.
        sliders.lightsMeshRenderers = Enumerable.Range(0, 4).Select(i =>
        {
            var r = new GameObject("lamp " + i).AddComponent<MeshRenderer>();
            r.Material = lamp;
            return r;
        }).ToArray();
        sliders._lightEnum = SliderCanvasManager.LightEnum.Progress;

        var flow = new GameObject("Flow").AddComponent<GameManager>();
        flow._carMove = car;
        flow._sliderCanvasManager = sliders;
        flow.PlayerWonEmoji = Inactive("won face");
        flow.PlayerLoseEmoji = Inactive("lost face");
        flow.LevelWinUI = Inactive("win panel");
        flow.LevelFailedUI = Inactive("fail panel");
        flow.CamPlace = new GameObject("cam place").Transform;
        flow.CamPlaceWinGame = new GameObject("win view").Transform;
        // Away from the camera place's default position, so a test can tell that the camera place
        // was moved here.
        flow.CamPlaceWinGame.Position = new Vector3(5, 2, 60);
        return flow;
    }

    /// <summary>A trigger box standing across the road at a fraction, with a tag.</summary>
    public static GameObject TriggerOnRoad(SplinePath road, double percent, string tag, float width = 2f)
    {
        var go = new GameObject(tag + " trigger") { Tag = tag };
        // Half a unit up, the box of height 1 stands on the road. It is not turned to the road's
        // direction, so it lies across only where the road runs along Z.
        go.Transform.Position = road.Evaluate(percent).Position + new Vector3(0, 0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(width, 1f, 0.3f);
        return go;
    }
}
