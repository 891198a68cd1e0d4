using System.Reflection;

namespace Engine;

/// <summary>
/// Marks a static method without parameters that the engine runs once per application run, after the
/// first scene's components have been created and before any of them first runs.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StartupOperationAttribute : Attribute;

internal static class StartupOperations
{
    /// <summary>The marked methods of every loaded assembly that builds on the engine.</summary>
    public static IEnumerable<Action> FindMarked()
    {
        var engine = typeof(StartupOperations).Assembly;
        var engineName = engine.GetName().Name;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly != engine && !assembly.GetReferencedAssemblies().Any(a => a.Name == engineName)) continue;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var type in types)
            foreach (var method in type.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (!method.IsDefined(typeof(StartupOperationAttribute), false)) continue;
                if (method.GetParameters().Length != 0)
                {
                    Log.Error($"Startup operation {type.Name}.{method.Name} must take no parameters; it is skipped.");
                    continue;
                }
                yield return method.CreateDelegate<Action>();
            }
        }
    }
}
