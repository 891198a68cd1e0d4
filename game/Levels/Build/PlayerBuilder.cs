using System.Collections.Generic;
using System.Numerics;
using Engine;

/// <summary>
/// The player's car (its models, tilt parts, skid trails, triggers and the driver), its front detector on
/// a follower of its own, and the camera rig that rides with it. The car is drawn at a scale of 0.15, so its
/// children are in model units.
/// </summary>
public static class PlayerBuilder
{
    public const float CarScale = 0.15f;
    public const int PlayerCarLayer = 7;

    /// <summary>The driver is a little smaller than the car's scale, so that the figure fits under the roof.</summary>
    const float DriverScale = CarScale * 0.75f;

    public static void Build(LevelScene level)
    {
        var data = level.Data.Player;
        var looks = level.Looks;

        var car = level.OnRoad("Player Car", data.Start, scale: new Vector3(CarScale));
        car.Layer = PlayerCarLayer;
        level.PlayerFollower = car.AddComponent<SplineFollower>();
        level.PlayerFollower.Path = level.Road;
        level.PlayerFollower.Follow = false;
        level.PlayerFollower.SetPercent(data.Start);

        var rigidbody = car.AddComponent<Rigidbody>();
        rigidbody.IsKinematic = true;
        rigidbody.UseGravity = false;
        rigidbody.Mass = 0.2f;
        rigidbody.Drag = 0.4f;

        var midRot = LevelScene.Object("Mid Rot", car.Transform);
        var body = LevelScene.Object("Body", car.Transform);
        body.Layer = PlayerCarLayer;
        // The trigger reaches a little below the road, as the traffic cars' bodies do: a traffic car looks
        // ahead along the road's surface, and a trigger that started above it would let that look pass under.
        LevelScene.Trigger(body, new Vector3(1.5f, 1.35f, 3.1f), new Vector3(0f, 0.575f, 0f));
        var solid = body.AddComponent<BoxCollider>();
        solid.Size = new Vector3(1.4f, 1.0f, 3.0f);
        solid.Center = new Vector3(0f, 0.6f, 0f);
        var landing = car.AddComponent<SolidWhenFree>();
        landing.Body = rigidbody;
        landing.Solids = [solid];

        var tilt = LevelScene.Object("Tilt", body.Transform);
        var breakDown = LevelScene.Object("Break Down Rot", body.Transform, rotation: MathUtil.Euler(5f, 0f, 0f));
        var breakUp = LevelScene.Object("Break Up Rot", body.Transform);

        var models = new GameObject[CarModels.Count];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = LevelScene.Object("Model " + i, tilt.Transform);
            LevelScene.Render(models[i], CarModels.PlayerModels[i], looks.CarModels[i]);
            models[i].SetActive(i == data.StartModel);
        }

        // A soft glow on the road under the car that only the player's car has: "you are here", also in traffic.
        var halo = LevelScene.Object("Halo", body.Transform, new Vector3(0f, 0.12f, 0f), scale: new Vector3(3.8f, 1f, 5.4f));
        LevelScene.Render(halo, MeshFactory.Plane(1f, 1f), looks.PlayerHalo);

        var trails = new List<TrailRenderer>();
        foreach (float x in new[] { -0.72f, 0.72f })
        {
            // A little above the road's surface, which lies a hair above the ground, so the marks are not hidden.
            var wheel = LevelScene.Object("Skid", body.Transform, new Vector3(x, 0.15f, -0.95f));
            var trail = wheel.AddComponent<TrailRenderer>();
            trail.Width = 0.055f;
            trail.Lifetime = 2.5f;
            trail.Color = new Color(0.05f, 0.05f, 0.06f, 0.9f);
            trails.Add(trail);
        }

        var driver = BuildDriver(level, body.Transform);

        var move = car.AddComponent<CarMove>();
        move._Car = body.Transform;
        move.SpeedCar = data.Speed;
        move.SmoothMoveSpeed = 8f;
        move.RotSpeed = 9f;
        move.RotMidSpeed = 6f;
        move._moveEnum = MoveEnum.Idle;
        move.CarBreaksRotate = tilt.Transform;
        move.BreakDownRot = breakDown.Transform;
        move.BreakUpRot = breakUp.Transform;
        move.BreakTrails = trails.ToArray();
        move.MidRot = midRot.Transform;
        move.sensivityGround = data.Steering;
        move.ClampRatio = data.Clamp;
        level.CarMove = move;

        var manager = car.AddComponent<CarManager>();
        manager.CharToThrow = driver;
        manager.CarMats = looks.CarModels;
        manager.Cars = models;
        manager.CurrentCarChange = data.StartModel;
        manager._carMove = move;
        manager.TookParticle = Effect(level, "Took Effect", Color.FromHex("#7dffb0"), 20, 1.6f);
        manager.CarChangeParticle = Effect(level, "Car Change Effect", Color.FromHex("#ffe066"), 60, 2.6f);
        manager.SelectionParticle = Effect(level, "Selection Effect", Color.FromHex("#7ab8ff"), 32, 2f);
        level.CarManager = manager;

        BuildDetector(level, move);
        BuildCameraRig(level, car.Transform);
    }

    /// <summary>
    /// The detector rides on a short track that hangs in front of the car and moves with it. It advances along
    /// the track by its own speed every frame, as it always does, and rests at the track's end: so it stays just
    /// ahead of the car whatever the car does, also during the intro flight while the car still stands.
    /// </summary>
    static void BuildDetector(LevelScene level, CarMove move)
    {
        var track = LevelScene.Object("Detector Track", move.Transform).AddComponent<SplinePath>();
        // The car carries the track every frame: measured in its own space it is measured once.
        track.MeasureLocally = true;
        track.SetPoints([new Vector3(0f, 0f, 1.5f), new Vector3(0f, 0f, 3f)]);
        var root = LevelScene.Object("Detector", scale: new Vector3(CarScale));
        var follower = root.AddComponent<SplineFollower>();
        follower.Path = track;
        follower.Follow = false;
        follower.SetPercent(1.0);

        var sensor = LevelScene.Object("Sensor", root.Transform);
        LevelScene.Trigger(sensor, new Vector3(1.1f, 1.2f, 6f), new Vector3(0f, 0.7f, 3f));
        var body = sensor.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var detector = sensor.AddComponent<CarDetectorFront>();
        detector._splineFollower = follower;
        detector._carMove = move;
        move._detectorFront = detector;
        level.Detector = detector;
    }

    /// <summary>
    /// The driver: a figure of joined bodies sitting in the car. Child 1 is the torso, which the camera
    /// follows after a throw; body 5, which the throw pushes, is the pelvis, so the figure flies as a whole.
    /// </summary>
    static GameObject BuildDriver(LevelScene level, Transform body)
    {
        var props = level.Looks.Props;
        var driver = LevelScene.Object("Driver", position: Vector3.Zero);
        driver.AddComponent<Seat>().Place = LevelScene.Object("Driver Seat", body, new Vector3(-0.3f, 0.2f, -0.25f)).Transform;

        (string name, Vector3 position, Vector3 size, Swatch swatch)[] parts =
        [
            ("Leg L", new Vector3(-0.13f, 0.15f, 0.35f), new Vector3(0.2f, 0.2f, 0.6f), Swatch.Trousers),
            ("Torso", new Vector3(0f, 0.55f, 0f), new Vector3(0.5f, 0.55f, 0.3f), Swatch.Shirt),
            ("Head", new Vector3(0f, 1.02f, 0f), new Vector3(0.34f, 0.34f, 0.34f), Swatch.Skin),
            ("Arm L", new Vector3(-0.33f, 0.55f, 0.1f), new Vector3(0.14f, 0.45f, 0.14f), Swatch.Shirt),
            ("Arm R", new Vector3(0.33f, 0.55f, 0.1f), new Vector3(0.14f, 0.45f, 0.14f), Swatch.Shirt),
            ("Pelvis", new Vector3(0f, 0.18f, 0f), new Vector3(0.46f, 0.22f, 0.3f), Swatch.Trousers),
            ("Leg R", new Vector3(0.13f, 0.15f, 0.35f), new Vector3(0.2f, 0.2f, 0.6f), Swatch.Trousers),
        ];
        var bodies = new Rigidbody[parts.Length];
        var boxes = new Collider[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var (name, position, size, swatch) = parts[i];
            var part = LevelScene.Object(name, driver.Transform, position * DriverScale, scale: size * DriverScale);
            LevelScene.Render(part, name == "Head" ? PropModels.Head : PropModels.Limb(swatch), props);
            boxes[i] = part.AddComponent<BoxCollider>();
            bodies[i] = part.AddComponent<Rigidbody>();
            bodies[i].IsKinematic = true;
            bodies[i].Drag = 0.6f;
        }
        // Sitting inside the car the figure must not push the car about; its boxes count once it is thrown.
        var landing = driver.AddComponent<SolidWhenFree>();
        landing.Body = bodies[5];
        landing.Solids = boxes;
        // Pelvis 5 to torso 1 and both legs; torso to the head and both arms.
        (int a, int b)[] joints = [(5, 1), (5, 0), (5, 6), (1, 2), (1, 3), (1, 4)];
        foreach (var (a, b) in joints)
        {
            var joint = bodies[a].GameObject.AddComponent<DistanceJoint>();
            joint.ConnectedBody = bodies[b];
        }
        return driver;
    }

    /// <summary>
    /// The camera's anchor rides with the car; the spot behind the car hangs from it, so moving the anchor to
    /// the winning view (a win) takes the camera there too.
    /// </summary>
    static void BuildCameraRig(LevelScene level, Transform car)
    {
        var anchor = LevelScene.Object("Cam Place", car);
        level.CamAnchor = anchor.Transform;
        level.CamCarPos = LevelScene.Object("Cam Car Pos", anchor.Transform, new Vector3(0f, 9.5f, -15f), MathUtil.Euler(16f, 0f, 0f)).Transform;
    }

    static GameObject Effect(LevelScene level, string name, Color color, int count, float speed)
    {
        var effect = level.Template(name);
        var burst = effect.AddComponent<ParticleBurst>();
        burst.Count = count;
        burst.Speed = speed * CarScale * 2f;
        burst.Lifetime = 0.9f;
        burst.Size = 0.05f;
        burst.Gravity = 1.2f;
        burst.StartColor = color;
        burst.EndColor = color.WithAlpha(0f);
        burst.Seed = level.Data.Seed + count;
        return effect;
    }
}
