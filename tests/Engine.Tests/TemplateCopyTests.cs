using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>
/// What a template copy copies and what it shares, field kind by field kind, through the field code the
/// compiler writes for each component and record class.
/// </summary>
public class TemplateCopyTests
{
    [Serializable]
    internal sealed class Waypoint
    {
        public Transform? Target;
        public List<float> Speeds = new();
    }

    /// <summary>Not [Serializable] and without save hooks: a copy shares it.</summary>
    internal sealed class Shared;

    internal sealed class Lanes : List<Transform>;

    internal abstract class Keeper<T> : Component where T : class
    {
        T? _kept;
        public T? Kept { get => _kept; set => _kept = value; }
    }

    internal sealed class Everything : Keeper<Shared>
    {
        readonly List<GameObject> _parts = new();
        public List<GameObject> Parts => _parts;
        public Vector3 Offset;
        public float Scale { get; set; }
        public event Action? Hit;
        public Waypoint Route = new();
        public Waypoint[] Stops = [];
        public Shared Common = new();
        public HashSet<Component> Watched = new();
        public Dictionary<string, GameObject> Named = new();
        public Lanes Lanes = new();
        public int[] Counts = [];

        public void RaiseHit() => Hit?.Invoke();
    }

    [Fact]
    public void A_copy_gets_its_own_collections_and_records_pointing_inside_it_and_shares_the_rest()
    {
        using var host = Scenes.Empty();
        var outside = new GameObject("outside").Transform;
        var template = new GameObject("template");
        var inner = new GameObject("inner");
        inner.Transform.SetParent(template.Transform);
        var original = template.AddComponent<Everything>();
        int hits = 0;
        original.Hit += () => hits++;
        original.Parts.Add(inner);
        original.Offset = new Vector3(1, 2, 3);
        original.Scale = 2.5f;
        original.Route = new Waypoint { Target = inner.Transform, Speeds = { 4f } };
        original.Stops = [new Waypoint { Target = outside }];
        original.Watched.Add(original);
        original.Named["inner"] = inner;
        original.Lanes.Add(inner.Transform);
        original.Counts = [1, 2];
        original.Kept = original.Common;

        var copy = EngineObject.Instantiate(original);
        var copiedInner = copy.Transform.Find("inner")!.GameObject;

        // Read-only and property-backed fields are copied too.
        Assert.NotSame(original.Parts, copy.Parts);
        Assert.Same(copiedInner, Assert.Single(copy.Parts));
        Assert.Equal((new Vector3(1, 2, 3), 2.5f), (copy.Offset, copy.Scale));
        // A [Serializable] record is a record of the copy's own, its references moved inside the copy.
        Assert.NotSame(original.Route, copy.Route);
        Assert.Same(copiedInner.Transform, copy.Route.Target);
        Assert.NotSame(original.Route.Speeds, copy.Route.Speeds);
        Assert.Equal([4f], copy.Route.Speeds);
        Assert.NotSame(original.Stops, copy.Stops);
        Assert.NotSame(original.Stops[0], copy.Stops[0]);
        Assert.Same(outside, copy.Stops[0].Target);
        // Collections, a derived list type included, are the copy's own, keyed and filled with its objects.
        Assert.Same(copy, Assert.Single(copy.Watched));
        Assert.Same(copiedInner, copy.Named["inner"]);
        Assert.IsType<Lanes>(copy.Lanes);
        Assert.NotSame(original.Lanes, copy.Lanes);
        Assert.Same(copiedInner.Transform, Assert.Single(copy.Lanes));
        Assert.NotSame(original.Counts, copy.Counts);
        Assert.Equal([1, 2], copy.Counts);
        // A plain class and an event's handlers are shared; a generic base class's field is copied.
        Assert.Same(original.Common, copy.Common);
        Assert.Same(original.Common, copy.Kept);
        copy.RaiseHit();
        Assert.Equal(1, hits);
    }

    sealed class Unnamed : Component;

    [Fact]
    public void A_component_the_compiler_cannot_name_is_refused_with_the_reason()
    {
        using var host = Scenes.Empty();
        var template = new GameObject("template");
        template.AddComponent<Unnamed>();

        var refusal = Assert.Throws<InvalidOperationException>(() => EngineObject.Instantiate(template));

        Assert.Contains("Engine.Tests.TemplateCopyTests+Unnamed has no field table", refusal.Message);
    }
}
