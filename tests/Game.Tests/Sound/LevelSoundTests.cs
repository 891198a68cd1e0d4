using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>What a player hears of a level: one cue for each moment, in the order the moments come.</summary>
public class LevelSoundTests
{
    const string Level = """
        {
          "name": "Sound Road", "seed": 3,
          "road": { "points": [[0, 0, 0], [0, 0, 60], [0, 0, 120]] },
          "player": { "start": 0.03, "speed": 2.5 },
          "lights": [ { "at": 0.45, "timer": 200 }, { "at": 0.62, "timer": 200 } ],
          "crossing": { "at": 0.8, "redLightTime": 300, "sideCars": 1 },
          "finish": 0.86,
          "startWanted": "Pil",
          "gates": [ { "at": 0.1 } ],
          "pickups": [ { "at": 0.18 }, { "at": 0.24 }, { "at": 0.3 }, { "at": 0.36 } ],
          "scenery": { "trees": 0, "buildings": 0 }
        }
        """;

    static (HeadlessHost host, RecordingMixer sound) Start(string level)
    {
        // Made now, so the level's cues start on its first frame rather than once a worker has made them.
        _ = SoundBank.Shared;
        var host = LevelFixture.Host(level);
        var sound = new RecordingMixer();
        host.Runtime.Mixer = sound;
        return (host, sound);
    }

    static void PlayToTheEnd(HeadlessHost host)
    {
        host.RunUntil(() => GameManager.instance.PlayerWonAlready || GameManager.instance.PlayerLoseAlready, 240);
        // The end's cue, and the panel a second later, which must not sound again.
        host.Run(2);
    }

    [Fact]
    public void A_level_won_by_the_autopilot_sounds_each_moment_in_the_order_of_the_road()
    {
        var (host, sound) = Start(Level);
        using var _ = host;
        new GameObject("Autopilot").AddComponent<Autopilot>().Pointer = host.Input;

        PlayToTheEnd(host);

        Assert.True(GameManager.instance.PlayerWonAlready);
        Assert.Equal(["gate", "pickup", "pickup", "pickup", "pickup", "upgrade", "green", "green", "win"], sound.Cues);
        var times = sound.Sounds.Select(s => s.At).ToList();
        Assert.Equal(times.Order(), times);
        // The music and the engine start with the level, once each, and loop.
        Assert.Equal([("music", true), ("engine", true)], sound.Sounds.Take(2).Select(s => (s.Clip, s.Loop)));
        Assert.Equal(2, sound.Sounds.Count(s => s.Loop));
        // Each pick-up towards the upgrade rings higher than the one before.
        var pickUps = sound.Sounds.Where(s => s.Clip == "pickup").Select(s => s.Pitch).ToList();
        Assert.Equal(pickUps.Order(), pickUps);
        Assert.Equal(pickUps.Count, pickUps.Distinct().Count());
    }

    public static TheoryData<string> Losses() => ["time out", "crash"];

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_lost_level_ends_on_one_loss_cue(string how)
    {
        string level = how == "time out"
            ? Level.Replace("{ \"at\": 0.62, \"timer\": 200 }", "{ \"at\": 0.62, \"timer\": 4 }")
            : Level.Replace("\"scenery\"", "\"traffic\": { \"start\": 30, \"spacing\": 0, \"count\": 1 }, \"scenery\"");
        var (host, sound) = Start(level);
        using var _ = host;
        if (how == "crash")
        {
            SteerIntoTraffic(host);
            Assert.True(host.RunUntil(() => sound.Cues.Contains("crash"), 30), "the car never crashed");
            // The car thrown about touches a car again a few frames on.
            host.Run(0.05);
            GameEvents.Raise(GameEvent.Crash);
        }

        PlayToTheEnd(host);

        Assert.True(GameManager.instance.PlayerLoseAlready);
        if (how == "time out")
        {
            // The idle car drives through the middle of the gate, touching both sides: one gate is heard.
            Assert.Equal(["gate", "green", "lose"], sound.Cues);
        }
        else
        {
            Assert.Equal(["crash", "lose"], sound.Cues);
            var engine = sound.Sounds.Single(s => s.Clip == "engine").Voice;
            Assert.True(sound.WasStopped(engine), "the engine should fall silent with the crash");
            // The crash has the loss's beat to itself; the loss sounds after it, as its panel opens.
            var crash = sound.Sounds.Single(s => s.Clip == "crash");
            var lose = sound.Sounds.Single(s => s.Clip == "lose");
            Assert.InRange(lose.At - crash.At, GameManager.LossBeatSeconds - 0.02, GameManager.LossBeatSeconds + 0.05);
        }
    }

    // As in the crash test of the car: a traffic car beside the player, on the lane the player steers into.
    static void SteerIntoTraffic(HeadlessHost host)
    {
        var car = LevelFixture.Find<CarMove>();
        LevelFixture.StartDriving(host);
        var traffic = EngineObject.FindObjectsByType<BotAIcarSetter>().First(t => t.GetComponent<SplineFollower>()!.Path == car._splineFollower.Path);
        var follower = traffic.GetComponent<SplineFollower>()!;
        follower.Offset = new Vector2(0.3f, 0f);
        follower.SetPercent(car._splineFollower.Percent);
        car.value = 2f;
    }

    [Fact]
    public void The_engine_hum_rises_and_falls_with_the_car_speed()
    {
        var (host, sound) = Start(Level);
        using var _ = host;
        var autopilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        autopilot.Pointer = host.Input;
        var car = LevelFixture.Find<CarMove>();

        host.Step();
        Assert.Equal(SoundCues.EnginePitch(0f), sound.PitchOf("engine")!.Value, 3);

        Assert.True(host.RunUntil(() => car._moveEnum == MoveEnum.Moving, 10), "the car never started");
        host.Run(2);
        float cruising = sound.PitchOf("engine")!.Value;
        Assert.Equal(SoundCues.EnginePitch(car.SpeedCar), cruising, 2);

        Assert.True(host.RunUntil(() => sound.Cues.Contains("upgrade"), 60), "the car was never upgraded");
        Assert.True(host.RunUntil(() => car.SpeedCar > 4.4f, 10), "the upgraded car never reached its new cruise");
        host.Run(1);
        float upgraded = sound.PitchOf("engine")!.Value;
        Assert.Equal(SoundCues.EnginePitch(car.SpeedCar), upgraded, 2);
        Assert.True(upgraded > cruising + 0.2f, $"upgraded {upgraded} against {cruising} before");

        // After the win the car stops, and the hum winds down to the idle (nobody taps the panel on to the next level).
        Assert.True(host.RunUntil(() => GameManager.instance.PlayerWonAlready, 60), "the level was not won");
        autopilot.Enabled = false;
        host.Run(3);
        Assert.Equal(SoundCues.EnginePitch(0f), sound.PitchOf("engine")!.Value, 2);
    }

    [Fact]
    public void A_hidden_window_falls_silent_and_its_music_and_engine_come_back_when_it_is_shown()
    {
        var (host, sound) = Start(Level);
        using var _ = host;
        host.Run(1);
        var before = sound.Sounds.ToList();

        host.Runtime.ReportPause(true);
        host.Step();
        Assert.All(before, s => Assert.True(sound.WasStopped(s.Voice), $"{s.Clip} plays on while hidden"));

        host.Runtime.ReportPause(false);
        host.Step();
        var after = sound.Sounds.Skip(before.Count).ToList();
        Assert.Equal(["engine", "music"], after.Select(s => s.Clip).Order());
        Assert.All(after, s => Assert.True(s.Loop && sound.IsPlaying(s.Voice)));
    }

    [Fact]
    public void M_mutes_everything_and_M_again_brings_it_back()
    {
        var (host, sound) = Start(Level);
        using var _ = host;
        using var log = Log.Capture();

        host.Input.Press(KeyCode.M);
        host.Step();
        Assert.True(sound.Muted);
        host.Input.Press(KeyCode.M);
        host.Step();
        Assert.False(sound.Muted);
        Assert.Equal(["Sound muted (M to unmute)", "Sound unmuted"], log.Texts.Where(t => t.StartsWith("Sound")));
    }
}
