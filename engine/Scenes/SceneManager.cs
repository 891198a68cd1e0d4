namespace Engine;

/// <summary>Loading scenes by index. A load takes effect at the end of the current frame.</summary>
public static class SceneManager
{
    static EngineRuntime Current => EngineRuntime.Current;

    /// <summary>Index of the scene loaded last, or -1 before the first load.</summary>
    public static int ActiveSceneIndex => Current.ActiveSceneIndex;

    public static string ActiveSceneName => Current.ActiveSceneIndex >= 0 ? Current.Scenes[Current.ActiveSceneIndex].Name : string.Empty;

    /// <summary>Number of scenes in the application's scene list.</summary>
    public static int SceneCount => Current.Scenes.Count;

    public static void LoadScene(int index) => Current.RequestSceneLoad(index);

    public static void LoadScene(string name)
    {
        int index = Current.Scenes.IndexOf(name);
        if (index < 0) Log.Error($"There is no scene named '{name}' in the scene list.");
        else Current.RequestSceneLoad(index);
    }
}
