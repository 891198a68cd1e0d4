using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

/// <summary>Which lifecycle hooks a component class overrides, found once per class.</summary>
[Flags]
internal enum ComponentHooks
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

internal static class ComponentHooksCache
{
    static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks Find([DynamicallyAccessedMembers(Component.ReadMembers)] Type type) =>
        Cache.TryGetValue(type, out var hooks) ? hooks : Cache.GetOrAdd(type, Scan(type));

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
