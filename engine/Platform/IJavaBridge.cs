namespace Engine;

/// <summary>
/// The platform's bridge to the Android Java runtime. Java objects come back as handles that only the
/// bridge understands; they are passed back to it as call targets or arguments.
/// </summary>
public interface IJavaBridge
{
    /// <summary>The value of a static field of a Java class.</summary>
    object? GetStatic(string className, string fieldName);

    /// <summary>Calls a method of a Java object and returns its result.</summary>
    object? Call(object target, string methodName, params object?[] arguments);

    /// <summary>Calls a static method of a Java class and returns its result.</summary>
    object? CallStatic(string className, string methodName, params object?[] arguments);
}

/// <summary>Names the engine's Android player gives the Java side.</summary>
public static class AndroidPlayer
{
    /// <summary>The Java class of the engine's Android player.</summary>
    public const string ClassName = "com.zorbit.engine.Player";

    /// <summary>Its static field holding the activity the game runs in.</summary>
    public const string CurrentActivityField = "currentActivity";
}
