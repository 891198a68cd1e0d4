using System.Numerics;
using Engine;

namespace App.Tests;

/// <summary>
/// What lost a level, as the batch playtest counts it, read from the scene in the frame the level was
/// lost: each cause is provoked on the first level, played headless and offline without a player.
/// </summary>
public sealed class LossCauseTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("greenwave-loss-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    public enum Provoked { RedLight, Crash, Stopper }

    [Theory]
    [InlineData(Provoked.RedLight, LossCause.RedLight, true)]
    [InlineData(Provoked.Crash, LossCause.Crash, false)]
    [InlineData(Provoked.Stopper, LossCause.Stopper, true)]
    public void A_lost_level_names_what_lost_it(Provoked provoked, LossCause expected, bool hostReadyFirst)
    {
        // Offline the client's first progress send finds it unregistered, and so does the host's version
        // check, when the host is ready (a physics step after the stored settings) before the level is lost.
        Log.Expect("ZorGm is NOT Initialized yet!");
        if (hostReadyFirst) Log.Expect("Zorbit GM is not initialized yet!");
        var settings = AppSettings.Load();
        using var client = ClientSetup.With(settings, ClientTracker.Offline());
        var levels = GameScenes.LoadLevels(Path.Combine(AppContext.BaseDirectory, "levels"));
        using var host = new HeadlessHost(client.WithHost(GameScenes.Build(levels)), storePath: "", dataFolder: _data,
            configure: o => client.Apply(AppOptions.Named(o)));
        var played = HeadlessRun.PlayLevel(host, client, 0, pointer => Provoke(provoked), seconds: 60);
        Assert.Equal(("lost", expected), (played.Outcome, played.Cause));
    }

    /// <summary>Changes the freshly loaded level so that the cause comes first; the returned autopilot does nothing.</summary>
    static Autopilot Provoke(Provoked provoked)
    {
        var world = EngineRuntime.Current.World;
        switch (provoked)
        {
            case Provoked.RedLight:
                // Every light's countdown all but spent, so the first to count runs out at once.
                foreach (var light in world.FindAll<LightManager>()) light.Timer = 0.05f;
                break;
            case Provoked.Crash:
                // A traffic car where the player's car is, as a lane change into it would put it (one right
                // ahead is only queued behind, as the car's front detector brakes for it).
                var player = world.FindFirst<CarMove>()!.GetComponent<SplineFollower>()!;
                var car = world.FindAll<BotAIcarSetter>().Select(c => c.GetComponent<SplineFollower>()!).First(f => f.Path == player.Path);
                car.SetPercent(player.Path!.Travel(player.Percent, 0.2f));
                car.Offset = new Vector2(player.Offset.X, 0f);
                car.Follow = false;
                break;
            case Provoked.Stopper:
                world.FindFirst<SliderCanvasManager>()!.RedLightTime = 0.3f;
                break;
        }
        return new GameObject("Idle pilot").AddComponent<Autopilot>();
    }
}
