using Engine;

namespace Engine.Tests;

/// <summary>Records lifecycle calls of the components that share it, as "name:Call" entries.</summary>
public sealed class CallLog
{
    public List<string> Entries { get; } = new();

    public void Add(string entry) => Entries.Add(entry);

    public void Clear() => Entries.Clear();
}

public sealed class Recorder : Component
{
    public CallLog Calls = new();
    public string Label = "";

    void Add(string call) => Calls.Add($"{Label}:{call}");

    protected override void Awake() => Add("Awake");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void FixedUpdate() => Add("FixedUpdate");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnApplicationPause(bool paused) => Add($"Pause({paused})");
    protected override void OnApplicationFocus(bool focused) => Add($"Focus({focused})");
    protected override void OnApplicationQuit() => Add("Quit");
    protected override void OnDestroy() => Add("Destroy");
}

public static class Scenes
{
    /// <summary>A host whose scene 0 is built by <paramref name="build"/>; the scene is loaded.</summary>
    public static HeadlessHost Host(Action build, float frameDelta = HeadlessHost.DefaultFrameDelta)
    {
        var host = new HeadlessHost(new SceneList().Add("test", build), frameDelta: frameDelta);
        host.LoadScene(0);
        return host;
    }

    /// <summary>A host with an empty loaded scene, for tests that create objects themselves.</summary>
    public static HeadlessHost Empty(float frameDelta = HeadlessHost.DefaultFrameDelta) => Host(() => { }, frameDelta);
}
