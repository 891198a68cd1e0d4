/*
 * Checks how a SplineFollower is carried along a SplinePath: by speed over frames, by distance
 * with Move, and by fraction with SetPercent. The tests open a host, build paths and followers
 * with the Roads helpers, and compare the follower's transform with known points or with what the
 * path's Evaluate returns at the same fraction. Move and SetPercent place the object at once,
 * while a changed offset, path or path transform is checked after the host has stepped a frame.
 * The later tests cover triggers, missing or destroyed paths, and copied objects.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Roads;

namespace Engine.Tests;

public class SplineFollowerTests
{
    [Theory]
    [InlineData(2f, 3.0, 1f / 60)]
    [InlineData(5f, 1.5, 1f / 30)]
    [InlineData(0.9f, 10.0, 1f / 50)]
    public void A_following_follower_covers_speed_times_time_along_the_arc(float speed, double seconds, float frameDelta)
    {
        using var host = Scenes.Empty(frameDelta);
        var path = Make(Curvy);
        var follower = Follower(path, follow: true, speed: speed);
        var idle = Follower(path, follow: false, speed: speed, name: "parked");

        host.Run(seconds);

        // The frames' game time, which can hold one frame more than asked when the deltas round down.
        double elapsed = host.Runtime.Time.TimeSinceStart;
        Assert.InRange(elapsed, seconds - 1e-6, seconds + frameDelta);
        // Percent is a fraction of arc length, so multiplying by Length gives the distance
        // covered. The rows travel about 6, 7.5 and 9 units, and the straight lines between
        // Curvy's points already add up to about 23.8, so the end is not reached and clamping
        // cannot disturb the equality.
        Assert.Equal(speed * elapsed, follower.Percent * path.Length, 1e-3);
        var sample = path.Evaluate(follower.Percent);
        Near(sample.Position, follower.Transform.Position);
        Near(sample.Direction, follower.Transform.Forward);
        Near(sample.Up, follower.Transform.Up);
        Assert.Equal(0, idle.Percent);
        // With Follow off the follower does not advance, yet it still stands on the path at its
        // fraction, here the first point.
        Near(Curvy[0], idle.Transform.Position);
    }

    [Fact]
    public void It_stops_at_the_ends_and_moves_back_from_there()
    {
        using var host = Scenes.Empty();
        var path = Make(Straight);
        var follower = Follower(path, follow: true, speed: 4f);

        host.Run(5); // 20 units of travel on a 10 unit road
        Assert.Equal(1, follower.Percent);
        Near(new Vector3(0, 0, 10), follower.Transform.Position);

        follower.Follow = false;
        // Three units back on a 10 unit road is 0.3 of it, so 1 becomes 0.7. No frame runs in
        // between: Move itself places the object.
        follower.Move(-3f);
        Assert.Equal(0.7, follower.Percent, 1e-4);
        Near(new Vector3(0, 0, 7), follower.Transform.Position, 1e-3f);
        follower.Move(-100f);
        Assert.Equal(0, follower.Percent);
        Near(Vector3.Zero, follower.Transform.Position);
    }

    [Theory]
    [InlineData(0.47f, 0f)]
    [InlineData(-0.47f, 0f)]
    [InlineData(0f, 0.3f)]
    [InlineData(0.47f, -0.2f)]
    public void Offsets_place_the_object_sideways_and_up_in_the_path_frame(float sideways, float up)
    {
        using var host = Scenes.Empty();
        var straight = Follower(Make(Straight), name: "straight");
        straight.Offset = new Vector2(sideways, up);
        // Half the fraction is half the distance, z = 5, although the middle control point is at z
        // = 3.
        straight.SetPercent(0.5);
        // Along +Z the path's right is +X and its up is +Y.
        Near(new Vector3(sideways, up, 5), straight.Transform.Position, 1e-3f);

        var curvy = Follower(Make(Curvy, "bends"), name: "curvy");
        curvy.Offset = new Vector2(sideways, up);
        curvy.Move(7.5f);
        var sample = curvy.Path!.Evaluate(curvy.Percent);
        Near(sample.Position + sample.Right * sideways + sample.Up * up, curvy.Transform.Position);
        Near(sample.Direction, curvy.Transform.Forward);
    }

    [Fact]
    public void A_changed_offset_or_rotation_setting_shows_at_the_next_frame_even_without_following()
    {
        using var host = Scenes.Empty();
        var follower = Follower(Make(Curvy));
        follower.SetPercent(0.4);
        host.Step();

        // Neither Move nor SetPercent is called after this change, so the frame step alone has to
        // place the object again.
        follower.Offset = new Vector2(0.47f, 0f);
        host.Step();
        var sample = follower.Path!.Evaluate(0.4);
        Near(sample.Position + sample.Right * 0.47f, follower.Transform.Position);

        follower.ApplyRotation = false;
        // Sets a rotation that differs from the path's heading at 0.7, so a write by SetPercent
        // would show. With ApplyRotation off only the position, offset included, is updated.
        follower.Transform.Rotation = Quaternion.Identity;
        follower.SetPercent(0.7);
        Assert.Equal(Quaternion.Identity, follower.Transform.Rotation);
        Near(follower.Path.Evaluate(0.7).Position + follower.Path.Evaluate(0.7).Right * 0.47f, follower.Transform.Position);
    }

    [Fact]
    public void Placing_by_fraction_fires_no_triggers_unless_asked_and_moving_fires_each_once_per_crossing()
    {
        using var host = Scenes.Empty();
        var path = Make(Straight);
        var fired = new List<string>();
        // Added in reverse order along the path, so the firing order checked below must come from
        // position and not from the order of adding.
        path.AddTrigger(0.6, f => fired.Add($"b:{f.Name}"));
        path.AddTrigger(0.3, f => fired.Add($"a:{f.Name}"));
        var follower = Follower(path);
        float length = path.Length;

        // Runs one step and compares the whole list of fired triggers, order included; no expected
        // names means none may fire. The follower's fraction carries over from one call to the
        // next, so the steps below cannot be reordered.
        void Expect(Action step, params string[] expected)
        {
            fired.Clear();
            step();
            Assert.Equal(expected, fired);
        }

        Expect(() => follower.SetPercent(0.9));
        Expect(() => follower.SetPercent(0.1));
        Expect(() => follower.Move(0.4f * length), "a:car");           // 0.1 to 0.5
        Expect(() => follower.Move(0f));
        Expect(() => follower.Move(0.3f * length), "b:car");           // to 0.8
        // Goes from 0.8 back to exactly 0.3. Trigger b at 0.6 is crossed, but a is not: a follower
        // standing on a trigger still counts as being past it, and only going below fires it, as
        // the later move to 0.2 shows.
        Expect(() => follower.SetPercent(0.3, fireTriggers: true), "b:car");
        Expect(() => follower.Move(0.1f * length));                    // leaving a trigger forwards is no crossing
        Expect(() => follower.SetPercent(0.3, fireTriggers: true));
        Expect(() => follower.Move(-0.1f * length), "a:car");          // below it again
        Expect(() => follower.Move(100f), "a:car", "b:car");           // in the order met, up to the end
        Expect(() => follower.Move(100f));
        Expect(() => follower.Move(-100f), "b:car", "a:car");

        var other = Follower(path, name: "truck");
        // 3.5 of 10 units is 0.35, past a but short of b. The second follower has its own progress
        // and leaves the first one at 0.
        Expect(() => other.Move(3.5f), "a:truck");
        Assert.Equal(0, follower.Percent);
    }

    [Fact]
    public void Trigger_actions_that_fail_move_the_follower_or_add_triggers_leave_the_rest_sound()
    {
        using var host = Scenes.Empty();
        using var log = Log.Capture();
        Log.Expect("Trigger at 0.2 on path 'road': System.InvalidOperationException: broken sign");
        var path = Make(Straight);
        var fired = new List<string>();
        // The exception must be logged as an error and must not stop the move, so the triggers
        // after it still fire.
        path.AddTrigger(0.2, _ => throw new InvalidOperationException("broken sign"));
        // Adds a trigger while a move is working through them. The new one at 0.45 lies ahead of
        // the follower but does not fire in the same move, which is why "added" is missing from
        // the first expected list.
        path.AddTrigger(0.4, f => { fired.Add("add"); path.AddTrigger(0.45, _ => fired.Add("added")); });
        // Placing the follower from inside an action ends the running move: 0.8 is not reached,
        // and the follower stays at 0.1 instead of going on to the end.
        path.AddTrigger(0.5, f => { fired.Add("back"); f.SetPercent(0.1); });
        path.AddTrigger(0.8, _ => fired.Add("never"));
        var follower = Follower(path);

        follower.Move(100f);

        Assert.Equal(["add", "back"], fired);
        Assert.Equal(0.1, follower.Percent, 1e-9);
        Near(new Vector3(0, 0, 1), follower.Transform.Position, 1e-3f);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.Contains("broken sign"));

        fired.Clear();
        // Starts at 0.1 and meets 0.2, which fails again, then 0.4 and the 0.45 trigger from the
        // first move. The action at 0.4 adds another one at 0.45, but that too waits for a later
        // move, so "added" appears once.
        follower.Move(0.4f * path.Length);
        Assert.Equal(["add", "added"], fired);
    }

    [Fact]
    public void Moving_the_path_object_moves_its_followers_and_positioners()
    {
        using var host = Scenes.Empty();
        var path = Make(Curvy);
        var stopped = Follower(path, follow: true, speed: 0f, name: "queued");
        stopped.SetPercent(0.3);
        var parked = Follower(path, name: "parked");
        parked.Offset = new Vector2(-0.47f, 0);
        parked.SetPercent(0.6);
        var marker = new GameObject("marker").AddComponent<SplinePositioner>();
        marker.Path = path;
        marker.Percent = 0.9;
        host.Step();

        // Only the path's object moves. Followers with Follow on at zero speed, followers with it
        // off, and positioners must all be placed again at the next frame with their fractions
        // unchanged.
        path.Transform.Position = new Vector3(20, 0, 5);
        path.Transform.Rotation = MathUtil.Euler(0, -45, 0);
        host.Step();

        var a = path.Evaluate(0.3);
        Near(a.Position, stopped.Transform.Position);
        Near(a.Direction, stopped.Transform.Forward);
        var b = path.Evaluate(0.6);
        Near(b.Position - b.Right * 0.47f, parked.Transform.Position);
        Near(path.Evaluate(0.9).Position, marker.Transform.Position);
        Assert.Equal((0.3, 0.6, 0.9), (stopped.Percent, parked.Percent, marker.Percent));
    }

    [Fact]
    public void A_follower_without_a_path_waits_and_then_stands_at_its_fraction()
    {
        using var host = Scenes.Empty();
        using var log = Log.Capture();
        var follower = Follower(null, follow: true, speed: 3f);
        follower.Transform.Position = new Vector3(1, 2, 3);
        // Without a path the fraction is stored and the object stays where it is. The Move after
        // it has no length to measure against and is dropped, so 0.4 is still the fraction when a
        // path arrives.
        follower.SetPercent(0.4);
        follower.Move(2f);
        host.Step(3);
        Near(new Vector3(1, 2, 3), follower.Transform.Position);
        Assert.Empty(log.Lines);

        // Switched off first, since a frame at speed 3 would otherwise carry the follower past 0.4
        // before the check.
        follower.Follow = false;
        follower.Path = Make(Straight);
        host.Step();
        Assert.Equal(0.4, follower.Percent);
        Near(new Vector3(0, 0, 4), follower.Transform.Position, 1e-3f);

        // The follower still refers to the destroyed path, and must then act as if it had none,
        // without logging anything.
        EngineObject.Destroy(follower.Path.GameObject);
        host.Step(2);
        follower.Move(1f);
        follower.SetPercent(0.9);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Copies_made_from_a_template_keep_their_own_place_path_and_triggers()
    {
        using var host = Scenes.Empty();
        var road = Make(Straight);
        var car = Follower(road);
        car.Offset = new Vector2(0.47f, 0);
        car.SetPercent(0.2);

        // The road is not part of the copied object, so both cars share it while keeping separate
        // fractions.
        var copy = EngineObject.Instantiate(car);
        copy.SetPercent(0.6);
        host.Step();
        Assert.Equal((0.2, 0.6), (car.Percent, copy.Percent));
        Near(new Vector3(0.47f, 0, 2), car.Transform.Position, 1e-3f);
        Near(new Vector3(0.47f, 0, 6), copy.Transform.Position, 1e-3f);

        // A template that carries its own path: the copy follows the copied path where the copy stands.
        var lane = new GameObject("lane");
        var lanePath = lane.AddComponent<SplinePath>();
        lanePath.SetPoints(Straight);
        var rider = Follower(lanePath, name: "rider");
        // Being a child of the lane makes the rider part of what is copied, so the copy's Path can
        // point to the copied path and not to the original.
        rider.Transform.SetParent(lane.Transform);
        rider.SetPercent(0.5);
        var hits = new List<string>();
        // Records the name of the path the follower is on, which tells the original's hit from the
        // copy's.
        lanePath.AddTrigger(0.7, f => hits.Add(f.Path!.Name));
        host.Step();

        var laneCopy = EngineObject.Instantiate(lane, new Vector3(0, 0, 100), Quaternion.Identity);
        var riderCopy = laneCopy.GetComponentInChildren<SplineFollower>()!;
        var pathCopy = laneCopy.GetComponent<SplinePath>()!;
        Assert.Same(pathCopy, riderCopy.Path);
        host.Step();
        Near(new Vector3(0, 0, 105), riderCopy.Transform.Position, 1e-3f);
        Near(new Vector3(0, 0, 5), rider.Transform.Position, 1e-3f);

        pathCopy.AddTrigger(0.55, f => hits.Add("copy only"));
        // From 0.5, three units lead to 0.8. The copy passes its own new trigger at 0.55 and then
        // the copied one at 0.7; the original rider passes only the one at 0.7, as the trigger
        // added to the copy must not reach the first path.
        riderCopy.Move(3f);
        rider.Move(3f);
        Assert.Equal(["copy only", "lane(Clone)", "lane"], hits);
    }
}
