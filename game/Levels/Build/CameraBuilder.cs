using System.Numerics;
using Engine;

/// <summary>
/// The main camera with its driver-following component, the intro flight, and the winning view. The
/// flight path ends a little beyond the camera's spot behind the car, so the flying camera passes the
/// spot, its distance stops shrinking, and the flight hands over to the car. Its last stretch runs straight
/// and level through the spot in the road's direction: the place the camera chases keeps looking down the
/// road to the end, where a path that doubled back would turn the camera round to the empty ground behind
/// the start, and it arrives pitched about as the spot is, so the hand-over barely turns the view.
/// </summary>
public static class CameraBuilder
{
    /// <summary>The fraction of the flight path the flight begins at; it runs back to 0.</summary>
    const double FlightStart = 0.1;

    public static void Build(LevelScene level)
    {
        var spot = level.CamCarPos;
        var start = level.At(level.Data.Player.Start);
        var forward = start.Direction;
        var up = start.Up;

        var flightObject = LevelScene.Object("Cam Flight");
        var path = flightObject.AddComponent<SplinePath>();
        var origin = spot.Position;
        path.SetPoints(
        [
            origin - forward * 0.35f,
            origin,
            origin + forward * 2f,
            origin + forward * 6f + up * 2.5f,
            origin + forward * 14f + up * 5.5f,
            origin + forward * 22f + up * 8f,
            origin + forward * 200f + up * 70f,
        ]);
        // The flight runs backwards, from far ahead towards the car: the positioner's object faces back along it.
        var rider = LevelScene.Object("Cam Flight Rider");
        var positioner = rider.AddComponent<SplinePositioner>();
        positioner.Path = path;
        positioner.SetPercent(FlightStart);
        var flightPlace = LevelScene.Object("Cam Flight Place", rider.Transform, rotation: MathUtil.Euler(18f, 0f, 0f));

        var flight = rider.AddComponent<CamMoveOnSpline>();
        flight._camMove = CamMoveOnStart.BackWard;
        // Slow enough that the flight takes about 1.75 s: time to read the road before the car sets off.
        flight.BackMoveSpeed = 0.68;
        flight.CamCarPos = spot;
        flight.CamPlace = flightPlace.Transform;
        flight.DistanceValueForStop = 1.5f;
        flight._carMove = level.CarMove;
        level.Flight = flight;

        var cameraObject = LevelScene.Object("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.SetPositionAndRotation(flightPlace.Transform.Position, flightPlace.Transform.Rotation);
        level.Camera = cameraObject.AddComponent<Camera>();
        level.Camera.FieldOfView = 58f;
        level.Camera.BackgroundColor = level.Looks.Sky;
        // Past the fog's end everything is sky-coloured, so nothing further need be drawn.
        level.Camera.FarClip = RenderSettings.FogEnd + 5f;
        flight.CurrentCam = cameraObject.Transform;
        var view = cameraObject.AddComponent<CameraView>();
        view.Car = level.CarMove._Car;
        // The intro's first view: high over the start, looking down the road, which the flight then sweeps down from.
        var overview = spot.Position + up * 3f - forward * 4f;
        var ahead = level.At(level.Ahead(level.Data.Player.Start, 12f)).Position;
        view.IntroFrom = LevelScene.Object("Cam Intro View", position: overview, rotation: Transform.LookRotation(Vector3.Normalize(ahead - overview), Vector3.UnitY)).Transform;
        view.LossSeconds = GameManager.LossBeatSeconds;
        level.CamMove = cameraObject.AddComponent<CamMove>();
        level.CamMove._camMoveOnSpline = flight;
        level.CamMove._follow = Follow.Idle;
        level.CarManager._camMove = level.CamMove;

        BuildWinView(level);
    }

    /// <summary>Beside the road past the finish, looking back at where the car comes to rest.</summary>
    static void BuildWinView(LevelScene level)
    {
        var rest = level.At(level.Ahead(level.Data.Finish, level.Data.Player.Speed * 1.3f));
        var camera = rest.Position + rest.Direction * 2.4f + rest.Right * 1.9f + rest.Up * 0.6f;
        var look = rest.Position - camera;
        var yaw = Transform.LookRotation(new Vector3(look.X, 0f, look.Z), Vector3.UnitY);
        // The camera hangs from the anchor at the car's camera spot offset; place the view so that offset lands on 'camera'.
        var offset = Vector3.Transform(level.CamCarPos.LocalPosition * PlayerBuilder.CarScale, yaw);
        var view = LevelScene.Object("Cam Place Win Game", position: camera - offset, rotation: yaw);
        view.Transform.LocalScale = Vector3.One;
        level.WinView = view.Transform;
    }
}
