namespace Engine;

/// <summary>One entry of the application's scene list: a name and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action Build);

/// <summary>
/// The ordered list of scenes the application can load by index. A scene is built by code, which may
/// read a data file; the builder only creates objects and wires components, which wake once it returns.
/// </summary>
public sealed class SceneList
{
    readonly List<SceneDefinition> _scenes = new();

    public int Count => _scenes.Count;

    public SceneDefinition this[int index] => _scenes[index];

    public SceneList Add(string name, Action build)
    {
        _scenes.Add(new SceneDefinition(name, build));
        return this;
    }

    public int IndexOf(string name) => _scenes.FindIndex(s => s.Name == name);
}
