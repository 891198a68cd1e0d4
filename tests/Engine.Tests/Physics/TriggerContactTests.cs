/*
 * Checks when the physics step reports that a collider has begun, kept up or ended an overlap with
 * a trigger, who is told, and in which order. A test builds a small scene in a headless host,
 * attaches logs that write entries such as "zone:Enter:car" (listener, event, other collider's
 * object) into a shared CallLog, steps the host and compares the entries. Changes to a scene are
 * seen through the step that follows them, so the order of move, switch, step and clear decides
 * what an expectation means. The log keeps growing until it is cleared, which Fixture.Step does
 * before stepping.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class TriggerContactTests
{
    /// <summary>
    /// Ten units along X is well clear of a zone at the origin, so it serves both as a starting
    /// place and as the move that ends a contact.
    /// </summary>
    static readonly Vector3 Away = new(10f, 0f, 0f);

    /// <summary>A trigger zone with a log, and a kinematic body with a log standing away from it.</summary>
    sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the scene exists by the time the
        /// constructor creates objects in it.
        /// </summary>
        public readonly HeadlessHost Host = Scenes.Empty(0.02f);
        public readonly CallLog Calls = new();
        public readonly BoxCollider Zone;
        public readonly BoxCollider Car;

        public Fixture()
        {
            Zone = Bodies.Box("zone", Vector3.Zero, trigger: true);
            Zone.Log(Calls);
            Car = Bodies.Box("car", Away);
            Car.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            Car.Log(Calls);
            // One step with the car away lets the new objects settle in before a test begins to
            // look. Whatever it might log is dropped by the Clear in Step.
            Host.Step();
        }

        /// <summary>The calls of one physics step.</summary>
        public string[] Step()
        {
            // Clearing first limits the result to this one step, and ToArray copies it so that a
            // later Clear can't empty an array a test still holds.
            Calls.Clear();
            Host.Step();
            return Calls.Entries.ToArray();
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_contact_begins_continues_every_step_and_ends_on_the_step_after_separation()
    {
        using var f = new Fixture();
        Assert.Empty(f.Step());

        // Centres half a unit apart make the boxes overlap. The step that finds a contact reports
        // Enter to both sides and then Stay to both, so a first step gives four calls and later
        // ones two.
        f.Car.Transform.Position = new Vector3(0.5f, 0f, 0f);
        Assert.Equal(new[] { "zone:Enter:car", "car:Enter:zone", "zone:Stay:car", "car:Stay:zone" }, f.Step());
        Assert.Equal(new[] { "zone:Stay:car", "car:Stay:zone" }, f.Step());
        Assert.Equal(new[] { "zone:Stay:car", "car:Stay:zone" }, f.Step());

        // With boxes one unit wide, centres 1.01 apart leave a gap of 0.01. The step after the
        // move reports Exit without another Stay, and the one after that is silent.
        f.Car.Transform.Position = new Vector3(1.01f, 0f, 0f); // just clear of the zone
        Assert.Equal(new[] { "zone:Exit:car", "car:Exit:zone" }, f.Step());
        Assert.Empty(f.Step());
    }

    /// <summary>
    /// Pairs a change with the calls that its ending must produce. The names have to match the
    /// cases of the switch in the test below: an unmatched name would change nothing and the
    /// contact would simply go on. A side that is destroyed or inactive is missing from the
    /// expected calls.
    /// </summary>
    public static TheoryData<string, string[]> Endings => new()
    {
        { "disable the zone", new[] { "zone:Exit:car", "car:Exit:zone" } },
        { "disable the car's collider", new[] { "zone:Exit:car", "car:Exit:zone" } },
        // An inactive object's components hear nothing, but the other side still learns that it is over.
        { "deactivate the car", new[] { "zone:Exit:car" } },
        { "destroy the car's collider", new[] { "zone:Exit:car" } },
        { "destroy the zone object", new[] { "car:Exit:zone" } },
        { "make the zone solid", new[] { "zone:Exit:car", "car:Exit:zone" } },
        { "remove the car's body", new[] { "zone:Exit:car", "car:Exit:zone" } },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_contact_ends_when_one_side_stops_taking_part(string change, string[] expected)
    {
        using var f = new Fixture();
        // The first step begins the contact and the second merely continues it, so the change
        // meets a contact that is already established.
        f.Car.Transform.Position = Vector3.Zero;
        f.Step();
        f.Step();

        switch (change)
        {
            case "disable the zone": f.Zone.Enabled = false; break;
            case "disable the car's collider": f.Car.Enabled = false; break;
            case "deactivate the car": f.Car.GameObject.SetActive(false); break;
            case "destroy the car's collider": EngineObject.Destroy(f.Car); break;
            case "destroy the zone object": EngineObject.Destroy(f.Zone.GameObject); break;
            case "make the zone solid": f.Zone.IsTrigger = false; break;
            case "remove the car's body": EngineObject.Destroy(f.Car.GetComponent<Rigidbody>()); break;
        }
        f.Step(); // destroys happen at the end of this frame; switches take effect at once
        // The prefix of the name picks the step to judge. For "destroy the zone object" the first
        // step still ran with the zone in place, so a second one supplies the calls; for "disable
        // the zone" the Exit calls are already in the log, and stepping again would clear them.
        var calls = change.StartsWith("destroy") || change.StartsWith("remove") ? f.Step() : f.Calls.Entries.ToArray();

        Assert.Equal(expected, calls);
        // An ending is reported once, so the next step has to be silent.
        Assert.Empty(f.Step());
    }

    [Fact]
    public void A_listener_added_during_a_contact_hears_it_continue_and_end()
    {
        using var host = Scenes.Empty(0.02f);
        var calls = new CallLog();
        var zone = Bodies.Box("zone", Vector3.Zero, trigger: true);
        var car = Bodies.Box("car", Vector3.Zero);
        car.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        // The contact begins during these steps, before the zone has a listener, so its Enter goes
        // unheard.
        host.Step(2);

        var listener = zone.Log(calls);
        // The late listener gets Stay alone: joining a running contact doesn't replay its Enter.
        host.Step();
        Assert.Equal(new[] { "zone:Stay:car" }, calls.Entries);

        calls.Clear();
        car.Transform.Position = Away;
        host.Step();
        Assert.Equal(new[] { "zone:Exit:car" }, calls.Entries);

        calls.Clear();
        // The destroy takes effect at the end of a frame, so one step is spent with the car still
        // away. The car then comes back and starts a new contact, which the removed listener must
        // not hear.
        EngineObject.Destroy(listener);
        host.Step();
        car.Transform.Position = Vector3.Zero;
        host.Step();
        Assert.Empty(calls.Entries);
    }

    // Contacts that nobody hears are not looked for; one that a listener comes to hear is its already,
    // whichever side it joins (a place without a body, or a body made before the car), on the collider's
    // object or its body's, and ends for it if it ends in that very frame.
    [Theory]
    [InlineData("zone", "zone", "stays", "zone:Stay:box")]
    [InlineData("zone", "zone", "moves away", "zone:Exit:box")]
    [InlineData("zone", "box", "stays", "box:Stay:zone")]
    [InlineData("zone", "car", "stays", "car:Stay:zone")]
    [InlineData("zone", "car", "moves away", "car:Exit:zone")]
    [InlineData("truck", "car", "stays", "car:Stay:truck")]
    [InlineData("truck", "truck", "stays", "truck:Stay:box")]
    [InlineData("truck", "truck", "moves away", "truck:Exit:box")]
    [InlineData("zone", "zone", "moves away before a ray", "zone:Exit:box")]
    [InlineData("truck", "car", "moves away before a ray", "car:Exit:truck")]
    public void A_listener_added_to_a_contact_nobody_heard_hears_it_continue_or_end(string partner, string listener, string then, string expected)
    {
        using var host = Scenes.Empty(0.02f);
        var calls = new CallLog();
        // The partner is the trigger in each row, and a "truck" also gets a body of its own. The
        // box is solid and has its body on the parent "car", so the collider's object and the
        // body's object can be told apart in the log.
        var other = Bodies.Box(partner, Vector3.Zero, trigger: true);
        if (partner == "truck") other.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var car = new GameObject("car");
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var box = Bodies.Box("box", Vector3.Zero, parent: car.Transform);
        // No log exists yet, so these steps run with the overlap in place and nobody to hear it.
        host.Step(2);

        if (then == "moves away before a ray")
        {
            // The ray brings the car's box up to date where it went before anyone listens.
            car.Transform.Position = Away;
            // The ray's result is ignored; the call matters for its effect on the moved box. In
            // this case the move comes before the listener is added, while plain "moves away"
            // moves the car after it.
            Physics.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out _, 10f);
        }
        // A listener on "car" hears through the body and one on "box" through the collider itself.
        // The other side is told of "box" either way, as in "truck:Stay:box".
        var heard = listener == "car" ? car : listener == "box" ? box.GameObject : other.GameObject;
        heard.AddComponent<TriggerLog>().Calls = calls;
        // Listener and move fall between the same two steps, so the listener's first and only call
        // is Exit, with no Stay before it.
        if (then == "moves away") car.Transform.Position = Away;
        host.Step();
        Assert.Equal(new[] { expected }, calls.Entries);
    }

    [Fact]
    public void A_collider_moved_under_a_body_takes_part_through_that_body()
    {
        using var host = Scenes.Empty(0.02f);
        var calls = new CallLog();
        Bodies.Box("zone", Vector3.Zero, trigger: true).Log(calls);
        // The sensor overlaps the zone from the start but has no body, while the car has a body
        // and no collider and stands ten units off.
        var sensor = Bodies.Box("sensor", Vector3.Zero);
        var car = new GameObject("car");
        car.Transform.Position = Away;
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<TriggerLog>().Calls = calls;
        host.Step(2);
        Assert.Empty(calls.Entries); // neither the zone nor the sensor has a body yet

        // Joining the car's hierarchy gives the sensor a body. The expected calls need it to keep
        // its place in the world when its parent changes, since the car itself is nowhere near the
        // zone.
        sensor.Transform.SetParent(car.Transform);
        host.Step();
        // The zone is told of "sensor", the collider's object, while the car hears as the owner of
        // the body.
        Assert.Equal(new[] { "zone:Enter:sensor", "car:Enter:zone", "zone:Stay:sensor", "car:Stay:zone" }, calls.Entries);
    }

    // A wide ground whose top is at height 0 and a flat trigger whose bottom is at the given height,
    // at a distance from the middle of the ground, where rounding is coarser.
    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, -0.05f, true)]
    [InlineData(700f, 0f, false)]
    [InlineData(700f, 0.0005f, false)]
    [InlineData(700f, -0.001f, true)]
    [InlineData(700f, -0.05f, true)]
    public void A_box_resting_on_the_ground_overlaps_it_only_when_it_sinks_in(float along, float bottom, bool expectContact)
    {
        using var host = Scenes.Empty(0.02f);
        var calls = new CallLog();
        Bodies.Box("ground", new Vector3(0f, -0.5f, 0f), new Vector3(2000f, 1f, 2000f));
        // The box is 0.2 high, so its centre lies 0.1 above its bottom. For a bottom of -0.05 the
        // centre is at 0.05 and the box sinks 0.05 into the ground, whose top is -0.5 + 0.5 = 0.
        var box = Bodies.Box("box", new Vector3(along, bottom + 0.1f, along), new Vector3(0.25f, 0.2f, 0.5f), trigger: true);
        // A turn about the upright axis leaves the bottom at the same height but takes the box out
        // of line with the ground's sides.
        box.Transform.Rotation = MathUtil.Euler(0f, 30f, 0f);
        box.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        box.Log(calls);
        host.Step();
        // At 700 units out, touching at 0 must not count while sinking in by 0.001 must, so any
        // tolerance in the overlap test has to fit between the two.
        Assert.Equal(expectContact, calls.Entries.Contains("box:Enter:ground"));
    }

    [Fact]
    public void A_switched_off_collider_begins_again_when_switched_back_on()
    {
        using var f = new Fixture();
        f.Car.Transform.Position = Vector3.Zero;
        f.Step();
        f.Car.Enabled = false;
        // The contact ends in this step, while the collider is off. Switching it back on therefore
        // starts a new contact with its own Enter, not a continued Stay.
        f.Step();
        f.Car.Enabled = true;
        Assert.Equal(new[] { "zone:Enter:car", "car:Enter:zone", "zone:Stay:car", "car:Stay:zone" }, f.Step());
    }

    [Theory]
    [InlineData("no body on either side", false)]
    [InlineData("kinematic body on the trigger", true)]
    [InlineData("kinematic body on the other", true)]
    [InlineData("free body without gravity on the other", true)]
    [InlineData("body on the other's parent", true)]
    [InlineData("both solid, both with bodies", false)]
    [InlineData("both colliders on one body", false)]
    public void A_contact_needs_a_trigger_and_a_rigid_body_and_two_bodies(string setup, bool expectContact)
    {
        using var host = Scenes.Empty(0.02f);
        var calls = new CallLog();
        // The first box is a trigger in each setup but the one that asks what two solid colliders
        // do.
        var a = Bodies.Box("a", Vector3.Zero, trigger: setup != "both solid, both with bodies");
        var b = Bodies.Box("b", new Vector3(0.5f, 0f, 0f));
        a.Log(calls);
        b.Log(calls);
        switch (setup)
        {
            case "kinematic body on the trigger": a.GameObject.AddComponent<Rigidbody>().IsKinematic = true; break;
            case "kinematic body on the other": b.GameObject.AddComponent<Rigidbody>().IsKinematic = true; break;
            // A body that isn't kinematic would fall out of the overlap under gravity, so gravity
            // is turned off.
            case "free body without gravity on the other": b.GameObject.AddComponent<Rigidbody>().UseGravity = false; break;
            case "body on the other's parent":
                var parent = new GameObject("parent");
                parent.AddComponent<Rigidbody>().IsKinematic = true;
                b.Transform.SetParent(parent.Transform);
                break;
            case "both solid, both with bodies":
                a.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
                b.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
                break;
            // Both colliders hang under one body and overlap each other, and a body makes no
            // contact with itself.
            case "both colliders on one body":
                var car = new GameObject("car");
                car.AddComponent<Rigidbody>().IsKinematic = true;
                a.Transform.SetParent(car.Transform);
                b.Transform.SetParent(car.Transform);
                break;
        }
        host.Step(2);
        // A contact counts only if both sides heard Enter. Where none is expected the log must be
        // wholly empty, so a one-sided call or a stray Stay fails too.
        Assert.Equal(expectContact, calls.Entries.Contains("a:Enter:b") && calls.Entries.Contains("b:Enter:a"));
        if (!expectContact) Assert.Empty(calls.Entries);
    }

    [Fact]
    public void A_child_collider_reports_to_its_own_object_and_to_its_bodys_object()
    {
        using var host = Scenes.Empty(0.02f);
        var calls = new CallLog();
        var car = new GameObject("car");
        car.AddComponent<Rigidbody>().IsKinematic = true;
        car.AddComponent<TriggerLog>().Calls = calls;
        // The sensor is the trigger here and "finish" a plain collider without a body, so the one
        // body in the scene is the parent's.
        var sensor = Bodies.Box("sensor", Vector3.Zero, trigger: true, parent: car.Transform);
        sensor.Log(calls);
        Bodies.Box("finish", Vector3.Zero).Log(calls);
        host.Step();
        // The collider's object hears before its body's object, and "finish" is told once, of the
        // sensor and not of the car. Stay calls from the same step are filtered out.
        Assert.Equal(new[] { "sensor:Enter:finish", "car:Enter:finish", "finish:Enter:sensor" }, calls.Entries.Where(e => e.Contains("Enter")));
    }

    [Fact]
    public void Calls_of_several_contacts_come_in_creation_order_and_repeat_exactly()
    {
        string[] Run()
        {
            // Each run builds a fresh scene and disposes it on return, so the second run starts
            // from nothing the first one left.
            using var host = Scenes.Empty(0.02f);
            var calls = new CallLog();
            // Created out of their order along the road, so that neither place nor name decides the order.
            Bodies.Box("light", new Vector3(0f, 0f, 4f), trigger: true).Log(calls);
            Bodies.Box("gate", new Vector3(0f, 0f, 2f), trigger: true).Log(calls);
            Bodies.Box("pickup", new Vector3(0f, 0f, 3f), trigger: true).Log(calls);
            // The car is 4 long and centred on z = 3, so it covers 1 to 5 and touches the zones at
            // 2, 3 and 4 in one step. It has no log, so the calls come from the zones alone.
            var car = Bodies.Box("car", new Vector3(0f, 0f, 3f), new Vector3(1f, 1f, 4f));
            car.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
            host.Step();
            return calls.Entries.ToArray();
        }

        var first = Run();
        // Calls are grouped by contact: a zone gets its Enter and Stay before the next zone gets
        // anything.
        Assert.Equal(new[] { "light:Enter:car", "light:Stay:car", "gate:Enter:car", "gate:Stay:car", "pickup:Enter:car", "pickup:Stay:car" }, first);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void A_free_body_falling_through_a_trigger_begins_and_ends_it()
    {
        using var host = Scenes.Empty(0.02f);
        var calls = new CallLog();
        // The zone fills heights 4.5 to 5.5, and the ball starts above it at 8.
        Bodies.Box("zone", new Vector3(0f, 5f, 0f), new Vector3(4f, 1f, 4f), trigger: true).Log(calls);
        var ball = Bodies.Crate("ball", new Vector3(0f, 8f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
        host.Run(2.0);
        Assert.Equal("zone:Enter:ball", calls.Entries.First());
        Assert.Equal("zone:Exit:ball", calls.Entries.Last());
        // A single Enter rules out the contact flickering on the way through. The height check
        // below shows that the ball really left by the bottom.
        Assert.Single(calls.Entries, e => e.Contains("Enter"));
        Assert.True(ball.Transform.Position.Y < 4f);
    }

    // Near enough together for one query of the grid for both, and too far apart for one.
    [Theory]
    [InlineData(6f)]
    [InlineData(40f)]
    public void Each_collider_of_a_body_meets_only_what_it_touches_itself(float apart)
    {
        using var host = Scenes.Empty(0.02f);
        var calls = new CallLog();
        var car = new GameObject("car");
        car.AddComponent<Rigidbody>().IsKinematic = true;
        Bodies.Box("front", Vector3.Zero, trigger: true, parent: car.Transform);
        Bodies.Box("back", new Vector3(apart, 0f, 0f), trigger: true, parent: car.Transform);
        // Between the two, inside the room they take together but touching neither.
        Bodies.Box("between", new Vector3(apart / 2f, 0f, 0f)).Log(calls);
        Bodies.Box("at front", new Vector3(0.5f, 0.5f, 0f)).Log(calls);
        // One unit high, the boxes overlap by just 0.1 here, so the back trigger has to be tested
        // with its own exact place.
        Bodies.Box("at back", new Vector3(apart, -0.9f, 0.3f)).Log(calls);
        host.Step();
        Assert.Equal(new[] { "at front:Enter:front", "at back:Enter:back" }, calls.Entries.Where(e => e.Contains("Enter")));
    }

    // Grid cells are 2 units wide: on a cell's edge, just either side of one, below zero, and far beyond the
    // last cell the grid keeps apart, where everything shares the outermost cells.
    [Theory]
    [InlineData(0f)]
    [InlineData(-4f)]
    [InlineData(-4.001f)]
    [InlineData(-3.999f)]
    [InlineData(-0.25f)]
    [InlineData(1.999f)]
    [InlineData(2f)]
    [InlineData(-3e6f)]
    [InlineData(3e6f)]
    public void A_contact_is_found_wherever_the_two_stand(float x)
    {
        using var host = Scenes.Empty(0.02f);
        var calls = new CallLog();
        // The axes get different values and signs, such as (2, -2, 1) for x = 2, so one row tries
        // cells on both sides of zero.
        var place = new Vector3(x, -x, 0.5f * x);
        Bodies.Box("zone", place, trigger: true).Log(calls);
        // On X the car reaches from 0.35 to 0.85 and the zone to 0.5, an overlap of 0.15. At 3e6 a
        // float moves in steps of 0.25, so the offset 0.6 becomes 0.5 and the two still overlap.
        var car = Bodies.Box("car", place + new Vector3(0.6f, -0.3f, 0.4f), new Vector3(0.5f, 0.5f, 0.5f));
        car.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        // Its near side is at 1.55, beyond the car's 0.85, yet it is close enough to be a
        // neighbour in the grid. It has a log, so a false contact would show up in the comparison.
        Bodies.Box("apart", place + new Vector3(1.8f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true).Log(calls);
        host.Step();
        Assert.Equal(new[] { "zone:Enter:car", "zone:Stay:car" }, calls.Entries);
    }
}
