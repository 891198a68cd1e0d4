using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>Which lifecycle hooks a component class overrides.</summary>
[Flags]
public enum ComponentHooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Triggers = 8,
    Pause = 16,
    Focus = 32,
    Quit = 64,
    Gui = 128,

    PerFrame = Update | FixedUpdate | LateUpdate | Gui,
}

/// <summary>
/// The hooks of each component class, registered for it as its assembly loads by code the compiler writes
/// (the Generators project), so the engine need not look at the class's methods as it runs.
/// </summary>
public static class ComponentHookTable
{
    static readonly ConcurrentDictionary<Type, ComponentHooks> Registered = new();

    /// <summary>Called by the code the compiler writes into each assembly; not for hand-written code.</summary>
    public static void Register(Type type, ComponentHooks hooks) => Registered[type] = hooks;

    internal static bool TryFind(Type type, out ComponentHooks hooks) => Registered.TryGetValue(type, out hooks);

    internal static IEnumerable<KeyValuePair<Type, ComponentHooks>> All => Registered;
}

internal static class ComponentHooksCache
{
    static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    /// <summary>
    /// The registered hooks of the class; a class the compiler's code cannot name (a private nested or an
    /// open generic one) is looked at once instead.
    /// </summary>
    public static ComponentHooks Find([DynamicallyAccessedMembers(Component.ReadMembers)] Type type) =>
        ComponentHookTable.TryFind(type, out var hooks) ? hooks
        : Cache.TryGetValue(type, out hooks) ? hooks : Cache.GetOrAdd(type, Scan(type));

    internal static ComponentHooks Scanned([DynamicallyAccessedMembers(Component.ReadMembers)] Type type) => Scan(type);

    static ComponentHooks Scan([DynamicallyAccessedMembers(Component.ReadMembers)] Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, "Update")) hooks |= ComponentHooks.Update;
        if (Overrides(type, "FixedUpdate")) hooks |= ComponentHooks.FixedUpdate;
        if (Overrides(type, "LateUpdate")) hooks |= ComponentHooks.LateUpdate;
        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerStay") || Overrides(type, "OnTriggerExit"))
            hooks |= ComponentHooks.Triggers;
        if (Overrides(type, "OnApplicationPause")) hooks |= ComponentHooks.Pause;
        if (Overrides(type, "OnApplicationFocus")) hooks |= ComponentHooks.Focus;
        if (Overrides(type, "OnApplicationQuit")) hooks |= ComponentHooks.Quit;
        if (Overrides(type, "OnGui")) hooks |= ComponentHooks.Gui;
        return hooks;
    }

    static bool Overrides([DynamicallyAccessedMembers(Component.ReadMembers)] Type type, string name)
    {
        foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (method.Name == name && method.IsVirtual && method.DeclaringType != typeof(Component)
                && method.GetBaseDefinition().DeclaringType == typeof(Component))
                return true;
        return false;
    }
}
