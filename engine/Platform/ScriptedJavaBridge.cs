namespace Engine;

public enum JavaCallKind
{
    GetStatic,
    Call,
    CallStatic,
}

/// <summary>One request made of the bridge: the class name (static forms) or the handle (calls), the member and the arguments.</summary>
public sealed record JavaCall(JavaCallKind Kind, object Target, string Member, IReadOnlyList<object?> Arguments);

/// <summary>A bridge that records every request and answers with what the test scripts, for runs without a Java runtime.</summary>
public sealed class ScriptedJavaBridge : IJavaBridge
{
    public List<JavaCall> Calls { get; } = new();

    /// <summary>Gives the result of a request; by default every request answers null.</summary>
    public Func<JavaCall, object?> Answer { get; set; } = _ => null;

    public object? GetStatic(string className, string fieldName) =>
        Record(new JavaCall(JavaCallKind.GetStatic, className, fieldName, Array.Empty<object?>()));

    public object? Call(object target, string methodName, params object?[] arguments) =>
        Record(new JavaCall(JavaCallKind.Call, target, methodName, arguments.ToArray()));

    public object? CallStatic(string className, string methodName, params object?[] arguments) =>
        Record(new JavaCall(JavaCallKind.CallStatic, className, methodName, arguments.ToArray()));

    object? Record(JavaCall call)
    {
        Calls.Add(call);
        return Answer(call);
    }
}
