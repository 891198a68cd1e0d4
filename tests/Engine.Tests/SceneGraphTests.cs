/*
 * Checks how transforms combine along a chain of parents, how a tree of objects is copied and how
 * components are searched for. Tests that build objects first create a host with Scenes.Empty and
 * keep it until they end. They then build a small tree, change it and compare positions and
 * directions through Near, or references by identity. Wheel and Car exist to be copied and found.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class SceneGraphTests
{
    /// <summary>
    /// Rotations leave rounding errors, so vectors are compared by distance and not for equality.
    /// Near therefore can't tell minus zero from zero.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_values_combine_the_parent_chain_and_convert_both_ways()
    {
        using var host = Scenes.Empty();
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathUtil.Euler(0, 90, 0); // forward now points along +X
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Local (0, 0, 1) is scaled to (0, 0, 2), turned to (2, 0, 0) and moved by the parent's
        // (10, 0, 0).
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(Vector3.UnitY, child.Up);
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        // The result has length 1 although the parent's scale is 2: directions are turned but not
        // scaled.
        Near(new Vector3(0, 0, -1), parent.InverseTransformDirection(-Vector3.UnitX));

        child.Position = new Vector3(10, 4, 0);
        // The child is 4 above the parent in the world, which is 2 in the parent's doubled units.
        Near(new Vector3(0, 2, 0), child.LocalPosition);
        parent.Position = Vector3.Zero;
        Near(new Vector3(0, 4, 0), child.Position);

        // Without the second argument the world placement is kept, so the parent's rotation and
        // scale pass into the child's own local values.
        child.SetParent(null);
        Near(new Vector3(0, 4, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        Near(new Vector3(2, 2, 2), child.LocalScale);
    }

    [Fact]
    public void World_values_follow_every_change_of_a_parent_including_rewrites_of_the_same_value()
    {
        using var host = Scenes.Empty();
        var parent = new GameObject("parent").Transform;
        var child = new GameObject("child").Transform;
        child.SetParent(parent);
        parent.Position = new Vector3(5, 0, 0);
        child.Position = new Vector3(6, 0, 0);
        Near(new Vector3(1, 0, 0), child.LocalPosition);

        // The parent's world-to-local matrix is kept between placements; each of these must renew it.
        parent.Position = new Vector3(5, 0, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        child.Position = new Vector3(6, 0, 0);
        // One unit from the parent in the world, divided by the scale of 2.
        Near(new Vector3(0.5f, 0, 0), child.LocalPosition);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        parent.Rotation = MathUtil.Euler(0, 90, 0);
        child.Position = new Vector3(6, 0, 0);
        Near(new Vector3(6, 0, 0), child.Position);
        // The parent's forward now points along +X, so the same world offset of one unit lies on
        // its local Z axis, again halved by the scale.
        Near(new Vector3(0, 0, 0.5f), child.LocalPosition);

        // Equal to the eye but not in its bits: a minus zero is a change and is kept.
        child.LocalPosition = Vector3.Zero;
        child.LocalPosition = new Vector3(-0f, 0, 0);
        // -0f == 0f is true, so a setter that skipped equal values would lose the sign. IsNegative
        // looks at the sign bit.
        Assert.True(float.IsNegative(child.LocalPosition.X));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(10, 200, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        // Different angle triples can describe the same rotation, so the rotations are compared
        // and not the numbers.
        Assert.True(MathUtil.Angle(MathUtil.Euler(x, y, z), MathUtil.Euler(back)) < 0.1f, $"{back}");
    }

    // Internal, not private: the compiler's field code for a copy must name the class from outside it.
    internal sealed class Wheel : Component;

    /// <summary>
    /// The fields cover what a copy has to treat differently: a plain value, references into the
    /// copied tree held directly, in an array and in a list, a reference to an object outside it,
    /// and a private serialized field.
    /// </summary>
    internal sealed class Car : Component
    {
        public float Speed;
        public Transform? Body;
        public Wheel[] Wheels = [];
        public List<GameObject> Parts = new();
        public GameObject? Outside;
        [SerializeField] int _saved = 1;
        public int Saved => _saved;
        public void SetSaved(int v) => _saved = v;
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_points_inner_references_at_the_copies()
    {
        using var host = Scenes.Empty();
        var outside = new GameObject("road");
        var template = new GameObject("car") { Tag = "CarAI", Layer = 6 };
        var body = new GameObject("Body");
        body.Transform.SetParent(template.Transform);
        body.Transform.LocalPosition = new Vector3(0, 1, 0);
        var wheel = body.AddComponent<Wheel>();
        var car = template.AddComponent<Car>();
        car.Speed = 3;
        car.Body = body.Transform;
        car.Wheels = [wheel];
        car.Parts.Add(body);
        car.Outside = outside;
        car.SetSaved(7);

        // Passing a component copies the whole object it sits on, children included, and returns
        // the matching component of the copy.
        var copy = EngineObject.Instantiate(car);
        // Emptying the template's list shows that the copy has a list of its own; a shared one
        // would now be empty too.
        car.Parts.Clear();

        Assert.NotSame(car, copy);
        Assert.Equal("car(Clone)", copy.Name);
        Assert.Equal(("CarAI", 6), (copy.Tag, copy.GameObject.Layer));
        Assert.Equal(3, copy.Speed);
        Assert.Equal(7, copy.Saved);
        // The child is found under its plain name, so only the root of the copy gets "(Clone)".
        var copiedBody = copy.Transform.Find("Body");
        Assert.NotNull(copiedBody);
        Assert.Same(copiedBody, copy.Body);
        Assert.Same(copiedBody!.GameObject.GetComponent<Wheel>(), Assert.Single(copy.Wheels));
        Assert.Same(copiedBody.GameObject, Assert.Single(copy.Parts));
        // The road is not part of the copied tree, so the reference still leads to the very same
        // object.
        Assert.Same(outside, copy.Outside);
        Near(new Vector3(0, 1, 0), copiedBody.LocalPosition);
    }

    [Fact]
    public void Components_are_found_on_the_object_its_parents_its_children_and_across_the_scene()
    {
        using var host = Scenes.Empty();
        var root = new GameObject("root");
        var middle = new GameObject("middle");
        var leaf = new GameObject("leaf");
        middle.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(middle.Transform);
        var rootWheel = root.AddComponent<Wheel>();
        // The middle object has no wheel, so a search from it must really go up or down.
        var leafWheel = leaf.AddComponent<Wheel>();

        Assert.Same(rootWheel, middle.GetComponentInParent<Wheel>());
        Assert.Same(leafWheel, middle.GetComponentInChildren<Wheel>());
        Assert.Equal(2, root.GetComponentsInChildren<Wheel>().Length);
        Assert.Same(rootWheel, EngineObject.FindFirstObjectByType<Wheel>());

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        Assert.Null(EngineObject.FindFirstObjectByType<Wheel>());
        // The search returns both wheels here; the predicate makes Single count only the leaf's.
        Assert.Single(root.GetComponentsInChildren<Wheel>(includeInactive: true), w => w == leafWheel);
    }
}
