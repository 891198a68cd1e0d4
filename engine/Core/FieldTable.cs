using System.Collections.Concurrent;
using System.Text.Json;

namespace Engine;

/// <summary>
/// What the code the compiler writes (the Generators project) knows of one class's own fields, those it
/// declares and not its base classes': how to make an instance, how a template copy copies them, and
/// how a record's saved ones are written to JSON and read back.
/// </summary>
public sealed class TypeFields
{
    /// <summary>A new instance through the parameterless constructor; null when there is none.</summary>
    public Func<object>? Create { get; init; }

    /// <summary>Copies every field the class declares from one instance to another, each through the copy's rules.</summary>
    public Action<object, object, TemplateCopy>? Copy { get; init; }

    /// <summary>Writes the saved fields the class declares as members of an open JSON object, in declaration order.</summary>
    public Action<Utf8JsonWriter, object>? Write { get; init; }

    /// <summary>Sets the saved fields the class declares that the parsed members name, and no other.</summary>
    public Action<object, Dictionary<string, object?>>? Fill { get; init; }

    /// <summary>A [Serializable] class or one with save hooks: a template copy gets a copy of it, not the same one.</summary>
    public bool CopiedWhole { get; init; }
}

/// <summary>
/// The fields of the classes whose instances the engine copies or saves, registered as their assemblies
/// load by code the compiler writes into each, so the engine never looks at a class's fields as it runs.
/// A class that code cannot name from outside (a private nested one) has no entry, and copying or saving
/// one says so.
/// </summary>
public static class FieldTable
{
    static readonly ConcurrentDictionary<Type, TypeFields> Types = new();
    static readonly ConcurrentDictionary<Type, Func<object, TemplateCopy, object>> Collections = new();

    /// <summary>Called by the code the compiler writes into each assembly; not for hand-written code.</summary>
    public static void Register(Type type, TypeFields fields) => Types.TryAdd(type, fields);

    /// <summary>A list type a template copy copies item by item; called by the compiler's code.</summary>
    public static void RegisterList<TList, T>() where TList : List<T>, new() =>
        Collections.TryAdd(typeof(TList), static (value, copy) =>
        {
            var list = new TList();
            foreach (var item in (TList)value) list.Add((T)copy.Of(item)!);
            return list;
        });

    /// <summary>A dictionary type a template copy copies entry by entry; called by the compiler's code.</summary>
    public static void RegisterDictionary<TMap, TKey, TValue>() where TMap : Dictionary<TKey, TValue>, new() where TKey : notnull =>
        Collections.TryAdd(typeof(TMap), static (value, copy) =>
        {
            var map = new TMap();
            foreach (var (key, item) in (TMap)value) map[(TKey)copy.Of(key)!] = (TValue)copy.Of(item)!;
            return map;
        });

    /// <summary>A set type a template copy copies item by item; called by the compiler's code.</summary>
    public static void RegisterSet<TSet, T>() where TSet : HashSet<T>, new() =>
        Collections.TryAdd(typeof(TSet), static (value, copy) =>
        {
            var set = new TSet();
            foreach (var item in (TSet)value) set.Add((T)copy.Of(item)!);
            return set;
        });

    internal static TypeFields? Find(Type type) => Types.TryGetValue(type, out var fields) ? fields : null;

    internal static Func<object, TemplateCopy, object>? CollectionCopy(Type type) => Collections.TryGetValue(type, out var copy) ? copy : null;

    /// <summary>The entry of a class the engine is about to copy or save, or an exception that says why there is none.</summary>
    internal static TypeFields Of(Type type) => Find(type) ?? throw new InvalidOperationException(
        $"{type.FullName} has no field table, so it can be neither copied nor saved: the compiler writes one for a class that it and every class it sits in can name (not private, not file-local).");

    static readonly ConcurrentDictionary<Type, TypeFields[]> Chains = new();

    /// <summary>
    /// The entries of a class and of its base classes, base classes first: up to Component for a component,
    /// whose own fields are the engine's, and up to object for anything else.
    /// </summary>
    internal static TypeFields[] Chain(Type type) => Chains.TryGetValue(type, out var chain) ? chain : Chains.GetOrAdd(type, FindChain(type));

    static TypeFields[] FindChain(Type type)
    {
        var chain = new List<TypeFields>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            chain.Add(Of(t));
        chain.Reverse();
        return chain.ToArray();
    }
}
