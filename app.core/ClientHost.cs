using Engine;
using ZorbitGames;

namespace App;

/// <summary>
/// Puts the client's host component into the game's scenes, with its saved values, as a game's first
/// scene holds it. Every level scene gets one, because a run may start at any level: the host of the
/// first scene loaded survives the loads, and the copies of later scenes remove themselves.
/// </summary>
public static class ClientHost
{
    public const string ObjectName = "Zorbit GM";

    public static SceneList InEveryScene(SceneList scenes, string hostRecord) => InEveryScene<ZorGmController>(scenes, hostRecord);

    public static SceneList InEveryScene<THost>(SceneList scenes, string hostRecord) where THost : ZorGmControllerBase, new()
    {
        var withHost = new SceneList();
        for (int i = 0; i < scenes.Count; i++)
        {
            var scene = scenes[i];
            withHost.Add(scene.Name, () =>
            {
                scene.Build();
                Place<THost>(hostRecord);
            });
        }
        return withHost;
    }

    static void Place<THost>(string hostRecord) where THost : ZorGmControllerBase, new()
    {
        var hostObject = new GameObject(ObjectName);
        var host = hostObject.AddComponent<THost>();
        // What the game shows of the client lives on the host's object, so it goes wherever the host goes.
        hostObject.AddComponent<UpdatePanel>();
        hostObject.AddComponent<ClientStatusLine>();
        if (!JsonRecord.TryReadInto(host, hostRecord, out var error))
            Log.Error($"The client host's values cannot be read ({error}); the client will not register.");
        hostObject.AddComponent<LiveTuneSnapshots>();
    }
}
