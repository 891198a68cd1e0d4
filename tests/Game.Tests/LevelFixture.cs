using Engine;

namespace Game.Tests;

/// <summary>Real levels built by the level builder: the shipped ones, or a small one written in a test.</summary>
public static class LevelFixture
{
    public const string Straight = """
        {
          "name": "Test Road", "seed": 1,
          "road": { "points": [[0, 0, 0], [0, 0, 50], [0, 0, 100]] },
          "player": { "start": 0.05, "speed": 2.5 },
          "lights": [ { "at": 0.5, "timer": 200 } ],
          "crossing": { "at": 0.8, "redLightTime": 300, "sideCars": 1 },
          "finish": 0.9,
          "throwPoint": 0.92,
          "startWanted": "Pil",
          "pickups": [ { "at": 0.15 }, { "at": 0.2 }, { "at": 0.25 }, { "at": 0.3 }, { "at": 0.35 } ],
          "scenery": { "trees": 0, "buildings": 0 }
        }
        """;

    public static HeadlessHost Host(string json, string name = "test.json") => Host([LevelFile.Parse(name, json)]);

    /// <param name="seed">The run's seed (<see cref="PlaySeed"/>); 0 plays each level with its file's own.</param>
    public static HeadlessHost Host(IReadOnlyList<LevelData> levels, int start = 0, int seed = 0)
    {
        Log.SetSinks();
        CursorSet.handle = null;
        var host = new HeadlessHost(GameScenes.Build(levels), frameDelta: 1f / 60f);
        PlaySeed.Run = seed;
        host.LoadScene(start);
        return host;
    }

    public static List<LevelData> Shipped() => GameScenes.LoadLevels(Path.Combine(AppContext.BaseDirectory, "levels"));

    public static T Find<T>() where T : class => EngineObject.FindFirstObjectByType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>Skips the intro flight: the car drives from now on.</summary>
    public static void StartDriving(HeadlessHost host)
    {
        host.RunUntil(() => Find<CarMove>()._moveEnum == MoveEnum.Moving, 10);
    }
}
