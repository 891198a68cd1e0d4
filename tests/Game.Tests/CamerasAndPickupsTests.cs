/*
 * Checks the intro camera flight, the following camera, the pick-ups and the debug cursor on a
 * headless host that the tests advance by frames or by seconds. Scene objects are made inside a
 * build callback given to Fixture.Host, and the tests reach them through captured variables once
 * the host exists. Flight does this for the camera tests and leaves disposing the host to its
 * caller. A key is pressed before the step that is to read it. CursorSet.handle is class-wide, so
 * the cursor tests clear it before they build a host.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class CamerasAndPickupsTests
{
    /// <summary>
    /// Builds a standing car and a rider that flies backwards along a path through the given
    /// points. The callback fills the two locals, which is why they start as null and are returned
    /// as non-null after the host is built. Frames last 0.02 s, so a run of 0.1 s covers about
    /// five.
    /// </summary>
    static (HeadlessHost host, CamMoveOnSpline flight, CarMove car) Flight(float stopDistance, params Vector3[] flightPoints)
    {
        CamMoveOnSpline? flight = null;
        CarMove? car = null;
        var host = Fixture.Host(() =>
        {
            (car, _) = Fixture.Car(Fixture.Road(), speed: 0f);
            var path = new GameObject("flight path").AddComponent<SplinePath>();
            path.SetPoints(flightPoints);
            var rider = new GameObject("rider");
            var positioner = rider.AddComponent<SplinePositioner>();
            positioner.Path = path;
            flight = rider.AddComponent<CamMoveOnSpline>();
            flight._camMove = CamMoveOnStart.BackWard;
            flight.BackMoveSpeed = 5;
            flight.CamPlace = rider.Transform;
            flight.CamCarPos = new GameObject("spot").Transform;
            flight.CurrentCam = new GameObject("camera").Transform;
            flight.DistanceValueForStop = stopDistance;
            flight._carMove = car;
        }, frameDelta: 0.02f);
        return (host, flight!, car!);
    }

    [Fact]
    public void With_speed_five_the_flight_fraction_falls_by_half_per_second()
    {
        // A speed of 5 takes 0.5 off the fraction per second: from 0.1, a run of 0.1 s leaves
        // 0.05.
        var (host, flight, _) = Flight(0.01f, new Vector3(0, 0, 0), new Vector3(0, 0, 50), new Vector3(0, 0, 100));
        using var _ = host;
        host.Run(0.1);
        Assert.Equal(0.1 - 0.05, flight.MovePercent, 6);
    }

    [Fact]
    public void The_flight_ends_when_the_camera_stops_getting_closer_and_starts_the_car()
    {
        // The path runs through the spot (the origin) and on past it, so the camera passes its spot.
        var (host, flight, car) = Flight(2f, new Vector3(0, 0, -3), new Vector3(0, 0, 40), new Vector3(0, 0, 100));
        using var _ = host;
        // Starting 8 units from the spot, outside the stop distance of 2, the camera has to come
        // closer before the flight can end.
        flight.CurrentCam.Position = new Vector3(0, 0, 8);
        using var log = Log.Capture();
        var distances = new List<float>();
        host.RunUntil(() =>
        {
            distances.Add(flight._DistanceBetweenCamPlaceAndCam);
            return flight._camMove == CamMoveOnStart.OnWard;
        }, 10);
        Assert.Equal(CamMoveOnStart.OnWard, flight._camMove);
        Assert.Equal(MoveEnum.Moving, car._moveEnum);
        Assert.Contains("CamCloseEnough", log.Texts);
        // The saved distance must be under the stop distance and the current one no smaller than
        // the saved one. Together they show that the flight ended when the camera stopped
        // approaching, not merely on coming within range.
        Assert.True(flight.DistanceSaver < 2f);
        Assert.True(flight._DistanceBetweenCamPlaceAndCam >= flight.DistanceSaver);
    }

    [Fact]
    public void A_stop_distance_above_ten_ends_the_flight_at_the_first_close_distance()
    {
        var (host, flight, car) = Flight(12f, new Vector3(0, 0, 0), new Vector3(0, 0, 50), new Vector3(0, 0, 100));
        using var _ = host;
        // At 11 units from the spot the camera is already within the stop distance of 12, so a
        // single step has to end the flight.
        flight.CurrentCam.Position = new Vector3(0, 0, 11);
        host.Step();
        Assert.Equal(CamMoveOnStart.OnWard, flight._camMove);
        Assert.Equal(MoveEnum.Moving, car._moveEnum);
    }

    [Fact]
    public void Following_the_driver_halves_the_time_scale_and_stops_the_flight()
    {
        var (host, flight, _) = Flight(1f, new Vector3(0, 0, 0), new Vector3(0, 0, 50), new Vector3(0, 0, 100));
        using var _ = host;
        var camera = flight.CurrentCam.GameObject.AddComponent<CamMove>();
        camera._camMoveOnSpline = flight;
        camera.Transform.Position = new Vector3(0, 2, -3);
        var driver = new GameObject("driver").Transform;
        driver.Position = new Vector3(1, 0, 0);
        camera.FollowWithOffset(driver);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Equal(CamMoveOnStart.Idle, flight._camMove);
        // The offset is camera minus driver at the moment of the call: (0, 2, -3) - (1, 0, 0). It
        // stays fixed afterwards, so the driver at (5, 1, 0) puts the camera's goal at (4, 3, -3).
        Assert.Equal(new Vector3(-1, 2, -3), camera.offset);
        driver.Position = new Vector3(5, 1, 0);
        // The camera gets three seconds to catch up, and the check allows a small remainder
        // instead of asking for the exact point.
        host.Run(3);
        Assert.True(Vector3.Distance(camera.Transform.Position, new Vector3(4, 3, -3)) < 0.01f);
    }

    [Fact]
    public void A_pick_up_spins_and_swaps_its_rings_when_the_wanted_kind_changes()
    {
        Collectable? pil = null;
        using var host = Fixture.Host(() =>
        {
            new GameObject("flow").AddComponent<GameManager>();
            pil = new GameObject("pil").AddComponent<Collectable>();
            pil.Type = Collectible.Pil;
            pil.Circles = [new GameObject("not wanted"), new GameObject("wanted")];
        });
        host.Step();
        Assert.Contains(pil!, GameManager.instance.AllCollectables);
        pil!.CurrentCollectibleChanged(true);
        // Ring 0 is the one for an unwanted item and ring 1 the one for a wanted item; exactly one
        // of the two shows after each call.
        Assert.Equal((false, true), (pil.Circles[0].ActiveSelf, pil.Circles[1].ActiveSelf));
        pil.CurrentCollectibleChanged(false);
        Assert.Equal((true, false), (pil.Circles[0].ActiveSelf, pil.Circles[1].ActiveSelf));
        var before = pil.Transform.Rotation;
        host.Run(0.5);
        // Half a second turns the item by about 50 degrees, or 100 a second; the margin of 2
        // degrees allows for frame rounding.
        Assert.InRange(MathUtil.Angle(before, pil.Transform.Rotation), 48f, 52f);
    }

    [Theory]
    [InlineData(false, 2f, -2f)]
    [InlineData(true, -2f, 2f)]
    public void A_pair_lays_out_its_two_items_left_and_right(bool reverse, float first, float second)
    {
        CollectableParent? pair = null;
        using var host = Fixture.Host(() =>
        {
            pair = new GameObject("pair").AddComponent<CollectableParent>();
            pair.Childs = [new GameObject("a"), new GameObject("b")];
            foreach (var child in pair.Childs) child.Transform.SetParent(pair.Transform);
            // The odd x of 9 must be replaced by the layout, while y = 1 and z = 2 must come
            // through unchanged.
            pair.Childs[0].Transform.LocalPosition = new Vector3(9, 1, 2);
            pair.Distance = 2f;
            pair.ReverseOrder = reverse;
            // The layout is worked out during validation, so Distance, ReverseOrder and Childs
            // have to be set before this call. With a distance of 2 the items land at -2 and 2,
            // and reversing swaps the signs.
            ComponentEditing.Validate(pair);
        });
        Assert.Equal(new Vector3(first, 1, 2), pair!.Childs[0].Transform.LocalPosition);
        Assert.Equal(second, pair.Childs[1].Transform.LocalPosition.X);
    }

    [Fact]
    public void The_debug_cursor_is_one_for_the_application_toggles_with_c_and_loads_scenes_by_digit()
    {
        var pointer = Texture2D.FromPixels("pointer", 1, 1, [Color.White]);
        // A handle left by an earlier test would make this scene's cursor count as a second one,
        // so the class-wide reference is cleared first.
        CursorSet.handle = null;
        using var host = Fixture.Host(() => new GameObject("cursor").AddComponent<CursorSet>().CUrsor = pointer, sceneCount: 4);
        host.Step();
        var first = CursorSet.handle;
        Assert.Same(pointer, Cursor.Texture);
        Assert.Equal(CursorMode.ForceSoftware, Cursor.Mode);

        host.Input.Press(KeyCode.C);
        host.Step();
        Assert.Null(Cursor.Texture);
        host.Input.Press(KeyCode.C);
        host.Step();
        Assert.Same(pointer, Cursor.Texture);

        // Digit 3 stands for scene index 2, since the digits count from 1 and the scenes from 0.
        host.Input.Press(KeyCode.Alpha3);
        host.Step();
        Assert.Equal(2, SceneManager.ActiveSceneIndex);
        host.Step();
        Assert.Same(first, CursorSet.handle);
        // The new scene runs the same build callback and makes another object named "cursor". Both
        // objects are roots of the world, yet only one CursorSet is found, and the handle is still
        // the first.
        Assert.Single(EngineObject.FindObjectsByType<CursorSet>());
        Assert.Equal(2, host.World.Roots.Count(r => r.Name == "cursor"));
    }

    /// <summary>The digit row from 1 to 9 and then 0 loads the first ten scenes; a key past the last scene does nothing, silently.</summary>
    [Theory]
    [InlineData(5, KeyCode.Alpha5, 4)]
    [InlineData(5, KeyCode.Alpha6, 0)]
    [InlineData(5, KeyCode.Alpha8, 0)]
    [InlineData(5, KeyCode.Alpha0, 0)]
    [InlineData(20, KeyCode.Alpha9, 8)]
    [InlineData(20, KeyCode.Alpha0, 9)]
    [InlineData(10, KeyCode.Alpha0, 9)]
    [InlineData(9, KeyCode.Alpha0, 0)]
    public void A_digit_key_loads_the_scene_it_stands_for_or_nothing(int scenes, KeyCode key, int loaded)
    {
        CursorSet.handle = null;
        // Counts how often a scene is built, which tells a load from no load even where the active
        // index stays the same.
        int builds = 0;
        using var host = Fixture.Host(() =>
        {
            builds++;
            new GameObject("cursor").AddComponent<CursorSet>();
        }, sceneCount: scenes);
        host.Step();

        host.Input.Press(key);
        host.Step();
        host.Step();

        Assert.Equal(loaded, SceneManager.ActiveSceneIndex);
        // In these rows 0 means that no load took place, so only the first build counts. With 5
        // scenes, digit 6 asks for index 5 and leaves one build; with 20, digit 9 loads index 8
        // and makes two.
        Assert.Equal(loaded == 0 ? 1 : 2, builds);
    }
}
