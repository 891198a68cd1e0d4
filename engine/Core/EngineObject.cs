namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null, so code that
/// keeps a reference can test it with <c>== null</c> after the object is gone. (The <c>is null</c>
/// pattern and <c>?.</c> bypass that comparison and see only real nulls.)
/// </summary>
public abstract class EngineObject
{
    public abstract string Name { get; set; }

    /// <summary>True once the deferred destroy has been carried out.</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a.IsDestroyed;
        bool bGone = b is null || b.IsDestroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    public override string ToString() => Name;

    /// <summary>True when the reference points to a live object.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (IsAlive(obj)) EngineRuntime.Current.World.RequestDestroy(obj!);
    }

    /// <summary>Destroys at once; meant for authoring tools that rebuild a level, not for play.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (IsAlive(obj)) EngineRuntime.Current.World.DestroyNow(obj!);
    }

    /// <summary>Keeps a root scene object (and everything below it) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is not null) go.Transform.Root.GameObject.SurvivesSceneLoads = true;
    }

    /// <summary>Copies a template with its children, components and saved field values.</summary>
    public static T Instantiate<T>(T template, Transform? parent = null) where T : EngineObject =>
        Instantiation.Clone(template, parent, null, null);

    public static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        where T : EngineObject =>
        Instantiation.Clone(template, parent, position, rotation);

    /// <summary>The first component of type T on an active object in the loaded scenes, or null.</summary>
    public static T? FindFirstObjectByType<T>() where T : class => EngineRuntime.Current.World.FindFirst<T>();

    public static List<T> FindObjectsByType<T>() where T : class => EngineRuntime.Current.World.FindAll<T>();
}
