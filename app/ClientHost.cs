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

    public static SceneList InEveryScene(SceneList scenes, string hostRecord)
    {
        var withHost = new SceneList();
        for (int i = 0; i < scenes.Count; i++)
        {
            var scene = scenes[i];
            withHost.Add(scene.Name, () =>
            {
                scene.Build();
                Place(hostRecord);
            });
        }
        return withHost;
    }

    static void Place(string hostRecord)
    {
        var host = new GameObject(ObjectName).AddComponent<ZorGmController>();
        if (!JsonRecord.TryReadInto(host, hostRecord, out var error))
            Log.Error($"The client host's values cannot be read ({error}); the client will not register.");
    }
}
