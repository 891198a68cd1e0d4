using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;

namespace Engine;

/// <summary>
/// Copies a template: its objects and children, their components and every field value those declare.
/// References to objects or components inside the template point to their copies; references to anything
/// outside (materials, paths, other scene objects) are shared. Lists, arrays, dictionaries, sets (and types
/// derived from them), [Serializable] plain records and records with save hooks are copied rather than
/// shared. The copies wake only once all fields are in.
/// </summary>
internal static class Instantiation
{
    internal const string ReflectedTypesAreKept =
        "The application's assemblies, whose records and collections these are, are kept whole in a trimmed build.";

    static readonly MethodInfo MemberwiseCloneMethod =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static T Clone<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        var source = template as GameObject ?? (template as Component)?.GameObject
                     ?? throw new ArgumentException($"{template.GetType().Name} cannot be copied into a scene.", nameof(template));
        if (!EngineObject.IsAlive(source)) throw new ArgumentException("The template has been destroyed.", nameof(template));

        var world = EngineRuntime.Current.World;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        world.BeginBuilding();
        try
        {
            var root = CloneTree(source, map, pairs);
            root.Name = source.Name + "(Clone)";
            foreach (var (from, to) in pairs) CopyFields(from, to, map);
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
            return (T)map[template];
        }
        finally
        {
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
        map[from] = to;

        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed) continue;
            var clone = (Component)Activator.CreateInstance(component.GetType())!;
            clone.Enabled = component.Enabled;
            copy.AddComponent(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }
        for (int i = 0; i < from.ChildCount; i++)
        {
            var child = CloneTree(from.GetChild(i).GameObject, map, pairs);
            child.Transform.SetParent(to, worldPositionStays: false);
        }
        return copy;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification =
        "Every class the walk reaches below Component derives from it, so its fields are kept by Component's mark.")]
    static void CopyFields(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        for (var type = from.GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                field.SetValue(to, CopyValue(field.GetValue(from), map));
        }
    }

    /// <summary>The list, dictionary or set type that a type is or derives from, as its generic definition.</summary>
    static Type? CollectionKind(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (!t.IsGenericType) continue;
            var definition = t.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(Dictionary<,>) || definition == typeof(HashSet<>)) return definition;
        }
        return null;
    }

    // The values copied are what components' fields hold: their classes come from the application's own
    // assemblies, which a build compiled ahead of time keeps whole (see the app's project), and the
    // collections are the ones those fields are declared as, whose constructors that code calls.
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = ReflectedTypesAreKept)]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = ReflectedTypesAreKept)]
    static object? CopyValue(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string or Delegate:
                return value;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                for (int i = 0; i < arrayCopy.Length; i++) arrayCopy.SetValue(CopyValue(arrayCopy.GetValue(i), map), i);
                return arrayCopy;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (CollectionKind(type) is { } definition && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            if (definition == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var item in (IList)value) list.Add(CopyValue(item, map));
                return list;
            }
            if (definition == typeof(Dictionary<,>))
            {
                var dictionary = (IDictionary)Activator.CreateInstance(type)!;
                foreach (DictionaryEntry entry in (IDictionary)value) dictionary[CopyValue(entry.Key, map)!] = CopyValue(entry.Value, map);
                return dictionary;
            }
            if (definition == typeof(HashSet<>))
            {
                var set = Activator.CreateInstance(type)!;
                var add = type.GetMethod("Add")!;
                foreach (var item in (IEnumerable)value) add.Invoke(set, [CopyValue(item, map)]);
                return set;
            }
        }
        // A record with save hooks is copied the way it is saved and loaded, so a copy never shares what
        // the hooks rebuild (a map laid out as arrays, say) with its template.
        var callbacks = value as ISerializationCallbacks;
        if (callbacks is not null || type.IsDefined(typeof(SerializableAttribute), false))
        {
            callbacks?.OnBeforeSerialize();
            var record = MemberwiseCloneMethod.Invoke(value, null)!;
            for (var level = type; level is not null && level != typeof(object); level = level.BaseType)
                foreach (var field in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    field.SetValue(record, CopyValue(field.GetValue(record), map));
            (record as ISerializationCallbacks)?.OnAfterDeserialize();
            return record;
        }
        return value;
    }
}
