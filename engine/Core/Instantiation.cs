/*
 * Copies in two passes: CloneTree builds the objects and components and maps each template part to
 * its counterpart, then CopyFields fills the component fields, using that map to redirect
 * references within the template. Clone runs both between World.BeginBuilding and
 * World.EndBuilding, places the root, and returns the counterpart of whatever was passed in,
 * object or component.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Copies a template: its objects and children, their components and every field value those declare,
/// through the code the compiler writes for each component class (<see cref="FieldTable"/>) and by the
/// rules of <see cref="TemplateCopy"/>. The copies wake only once all fields are in.
/// </summary>
internal static class Instantiation
{
    public static T Clone<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        var source = template as GameObject ?? (template as Component)?.GameObject
                     ?? throw new ArgumentException($"{template.GetType().Name} cannot be copied into a scene.", nameof(template));
        if (!EngineObject.IsAlive(source)) throw new ArgumentException("The template has been destroyed.", nameof(template));

        var world = EngineRuntime.Current.World;
        // Keys go by reference because EngineObject equality treats destroyed objects as equal to
        // one another.
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        var copy = new TemplateCopy(map);
        world.BeginBuilding();
        try
        {
            var root = CloneTree(source, map, pairs);
            root.Name = source.Name + "(Clone)";
            // Waits for the whole tree, since a component on the root may refer to one on a child
            // cloned later.
            foreach (var (from, to) in pairs) CopyFields(from, to, copy);
            // Attached only after the template has been walked, so a parent inside the template
            // does not draw the copy into the walk. Position is a world value and must follow:
            // under an unturned, unscaled parent at (10, 0, 0), position (12, 0, 0) becomes local
            // (2, 0, 0).
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            return (T)map[template];
        }
        finally
        {
            // Runs on failure too, so an exception still ends the building phase.
            world.EndBuilding();
        }
    }

    static GameObject CloneTree(GameObject source, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag, Layer = source.Layer };
        copy.SetActive(source.ActiveSelf);
        var from = source.Transform;
        var to = copy.Transform;
        to.LocalPosition = from.LocalPosition;
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        map[source] = copy;
        // Mapped here because the loop below skips transforms.
        map[from] = to;

        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            var type = component.GetType();
            var clone = (Component)(FieldTable.Of(type).Create ?? throw new InvalidOperationException($"{type.FullName} has no parameterless constructor to copy it with."))();
            // Set by hand because the field chain stops short of Component, and before
            // AddComponent so the World is told of a component with its flag in place.
            clone.Enabled = component.Enabled;
            copy.AddComponent(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = CloneTree(from.GetChild(i).GameObject, map, pairs);
            // Keeps the local pose just copied, and refreshes the child's active state under its
            // new parent.
            child.Transform.SetParent(to, worldPositionStays: false);
        }
        return copy;
    }

    static void CopyFields(Component from, Component to, TemplateCopy copy)
    {
        foreach (var level in FieldTable.Chain(from.GetType())) level.Copy?.Invoke(from, to, copy);
    }
}
