/*
 * Builds a seven-part figure of boxes tied by distance joints and checks it in both of its states:
 * kinematic, where the parts ride on the transform tree, and free, where the joints must hold it
 * together. Joint lengths are left at zero and filled in when the scene first steps, so the tests
 * step the host before they release the figure or measure stretch. A last test runs one joint
 * between two bare bodies.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class RagdollTests
{
    /// <summary>A driver figure of seven boxes, each a kinematic body joined to the part it hangs from.</summary>
    sealed class Figure
    {
        public readonly GameObject Root = new("driver");
        /// <summary>
        /// The order is that of the constructor, and tests index into it: 0 is the pelvis, 2 the
        /// head, 5 the left leg.
        /// </summary>
        public readonly List<Rigidbody> Parts = new();
        public readonly List<DistanceJoint> Joints = new();

        public Figure(Vector3 position)
        {
            Root.Transform.Position = position;
            var pelvis = Part("pelvis", null, new(0f, 1f, 0f), new(0.35f, 0.2f, 0.2f));
            var torso = Part("torso", pelvis, new(0f, 0.35f, 0f), new(0.4f, 0.5f, 0.2f));
            Part("head", torso, new(0f, 0.45f, 0f), new(0.22f, 0.22f, 0.22f));
            Part("left arm", torso, new(-0.35f, 0.1f, 0f), new(0.25f, 0.12f, 0.12f));
            Part("right arm", torso, new(0.35f, 0.1f, 0f), new(0.25f, 0.12f, 0.12f));
            Part("left leg", pelvis, new(-0.1f, -0.45f, 0f), new(0.14f, 0.6f, 0.14f));
            Part("right leg", pelvis, new(0.1f, -0.45f, 0f), new(0.14f, 0.6f, 0.14f));
        }

        Rigidbody Part(string name, Rigidbody? parent, Vector3 local, Vector3 size)
        {
            var box = Bodies.Box(name, Vector3.Zero, size, parent: parent?.Transform ?? Root.Transform);
            // The offset is in the parent part's space, so it replaces the world position that Box
            // has set.
            box.Transform.LocalPosition = local;
            var body = box.GameObject.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            Parts.Add(body);
            if (parent is not null)
            {
                var joint = box.GameObject.AddComponent<DistanceJoint>();
                joint.ConnectedBody = parent;
                Joints.Add(joint);
            }
            return body;
        }

        /// <summary>
        /// Error relative to the joint's own length: a 0.45 joint pulled to 0.459 gives 0.02. It
        /// needs a step first, since a distance still at zero would be the divisor.
        /// </summary>
        public float WorstStretch() => Joints.Max(j =>
            MathF.Abs(Vector3.Distance(j.Transform.Position, j.ConnectedBody!.Transform.Position) - j.Distance) / j.Distance);

        public void Release()
        {
            foreach (var part in Parts)
            {
                part.IsKinematic = false;
                part.Mass = 0.1f;
            }
        }
    }

    [Fact]
    public void Joints_left_at_zero_take_the_separation_of_their_first_run()
    {
        using var host = Scenes.Empty(0.02f);
        var figure = new Figure(Vector3.Zero);
        host.Step();
        // The arms hang at (0.35, 0.1) from the torso, so √0.1325 = 0.364, and the legs at (0.1,
        // 0.45) from the pelvis, so √0.2125 = 0.461.
        Assert.Equal(new[] { 0.35f, 0.45f, 0.364f, 0.364f, 0.461f, 0.461f }, figure.Joints.Select(j => MathF.Round(j.Distance, 3)));
    }

    [Fact]
    public void A_kinematic_ragdoll_rides_along_with_its_parent()
    {
        using var host = Scenes.Empty(0.02f);
        var car = new GameObject("car");
        var figure = new Figure(Vector3.Zero);
        figure.Root.Transform.SetParent(car.Transform);
        host.Step();
        var head = figure.Parts[2];
        var before = head.Transform.Position;
        for (int i = 0; i < 50; i++)
        {
            car.Transform.Position += new Vector3(0f, 0f, 0.2f);
            host.Step();
        }
        Assert.Equal(before + new Vector3(0f, 0f, 10f), Round(head.Transform.Position));
        Assert.Equal(0f, figure.WorstStretch(), 4);
    }

    [Fact]
    public void A_thrown_ragdoll_holds_together_in_the_air_and_lands_as_a_figure()
    {
        using var host = Scenes.Empty(0.02f);
        Bodies.Ground(width: 200f);
        var figure = new Figure(new Vector3(0f, 0f, 0f));
        host.Step(3);

        figure.Release();
        // The parts are descendants of the root, so this lifts the whole figure by 0.5 without
        // stretching a joint.
        figure.Root.Transform.Position = new Vector3(0f, 0.5f, 0f);
        // The left leg alone gets 300 · 0.02 / 0.1 = 60 m/s upwards and forwards. Shared through
        // the joints by seven parts of equal mass, that is about 8.6 m/s, enough to rise some 3.7
        // units.
        figure.Parts[5].AddForce((Vector3.UnitZ + Vector3.UnitY) * 300f);

        float worst = 0f, highest = 0f;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            worst = MathF.Max(worst, figure.WorstStretch());
            highest = MathF.Max(highest, figure.Parts[0].Transform.Position.Y);
        }

        Assert.True(worst < 0.02f, $"a joint stretched by {worst:P1}");
        Assert.True(highest > 3f, "the throw did not lift the figure");
        Assert.All(figure.Parts, part => Assert.True(part.IsSleeping, $"{part.Name} still moves"));
        var pelvis = figure.Parts[0].Transform.Position;
        Assert.True(pelvis.Z > 5f, $"landed at {pelvis}");
        foreach (var part in figure.Parts)
        {
            var box = part.GetComponent<BoxCollider>()!.WorldBox;
            // Subtracts the turned box's vertical half extent from its centre, which gives the
            // lowest corner whatever the pose.
            float bottom = part.Transform.Position.Y - Vector3.Dot(Vector3.Abs(part.Transform.Right) * box.HalfExtents.X
                + Vector3.Abs(part.Transform.Up) * box.HalfExtents.Y + Vector3.Abs(part.Transform.Forward) * box.HalfExtents.Z, Vector3.UnitY);
            Assert.InRange(bottom, -0.03f, 1f);
            // Along the joints the head is at most 0.35 + 0.45 = 0.8 from the pelvis, so 1.2 is
            // out of reach unless a joint gives way.
            Assert.True(Vector3.Distance(part.Transform.Position, pelvis) < 1.2f, $"{part.Name} came off");
        }
        Assert.True(figure.WorstStretch() < 0.01f);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(0.5f, false)]
    [InlineData(1.5f, true)]
    public void A_joint_holds_its_distance_to_a_free_or_fixed_partner(float distance, bool fixedAnchor)
    {
        using var host = Scenes.Empty(0.02f);
        var anchor = new GameObject("anchor").AddComponent<Rigidbody>();
        anchor.IsKinematic = fixedAnchor;
        anchor.UseGravity = false;
        var bob = new GameObject("bob").AddComponent<Rigidbody>();
        bob.Transform.Position = new Vector3(1f, 0f, 0f);
        // Gravity stays off for the free pair so that their momentum is kept: started 1 apart and
        // held at 2, the bob ends at x = 1.5 and the anchor at -0.5.
        bob.UseGravity = fixedAnchor;
        var joint = bob.GameObject.AddComponent<DistanceJoint>();
        joint.ConnectedBody = anchor;
        joint.Distance = distance;

        for (int i = 0; i < 150; i++) host.Step();

        Assert.Equal(distance, Vector3.Distance(bob.Transform.Position, anchor.Transform.Position), 2);
        if (fixedAnchor) Assert.Equal(Vector3.Zero, anchor.Transform.Position); // a pendulum: the bob swings under the anchor
        else Assert.Equal(Vector3.Zero, Round(anchor.Transform.Position + bob.Transform.Position - new Vector3(1f, 0f, 0f))); // momentum kept
    }

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
