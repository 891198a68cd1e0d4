using Engine;
using Microsoft.Data.Sqlite;
using ZorbitGM;
using ZorbitLog;

namespace App.Tests;

/// <summary>
/// The levels with the client's host and its companions, against the embedded tracker, headless, with
/// the frame rate scripted by the length of the virtual frames: the snapshots the host's object takes.
/// </summary>
public sealed class LiveTuneSnapshotsTests : IDisposable
{
    readonly string _data = Directory.CreateTempSubdirectory("greenwave-tune-").FullName;
    readonly LogCapture _log = Log.Capture();
    readonly ClientSetup _client;
    readonly HeadlessHost _host;

    public LiveTuneSnapshotsTests()
    {
        var settings = AppSettings.Load();
        var tracker = ClientTracker.StartEmbedded(settings, _data);
        _client = ClientSetup.With(settings, tracker);
        var levels = GameScenes.LoadLevels(Path.Combine(AppContext.BaseDirectory, "levels"));
        _host = new HeadlessHost(_client.WithHost(GameScenes.Build(levels)), storePath: Path.Combine(_data, "store.db"),
            dataFolder: _data, configure: o => _client.Apply(AppOptions.Named(o)));
        _client.Prepare();
        ZorLog.IsDebugModeOn = true;
    }

    public void Dispose()
    {
        _host.Dispose();
        _client.Dispose();
        _log.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    bool Logged(string text) => _log.Texts.Any(line => line.EndsWith(": " + text, StringComparison.Ordinal));

    LiveTuneSnapshots Snapshots => EngineObject.FindFirstObjectByType<LiveTuneSnapshots>()!;

    /// <summary>Frames without game time until the client has registered, as it waits for the network.</summary>
    void Register()
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!ZorGm.IsInitialized)
        {
            Assert.True(guard.Elapsed < TimeSpan.FromSeconds(30), "the client never registered");
            _host.Step(0f);
            Thread.Yield();
        }
    }

    /// <summary>Plays frames of the given rate for the seconds, then frames without game time until nothing is out.</summary>
    void Play(float frameRate, double seconds)
    {
        _host.FrameDelta = 1f / frameRate;
        _host.Run(seconds);
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (_host.Runtime.WebRequestsInFlight > 0 && guard.Elapsed < TimeSpan.FromSeconds(30))
        {
            _host.Step(0f);
            Thread.Yield();
        }
    }

    [Fact]
    public void A_snapshot_in_each_level_refines_the_quick_setting_until_it_is_final_and_reported()
    {
        // A fresh installation's game-start step is stopped before the client has registered, which it reports.
        Log.Expect("ZorGm is NOT Initialized yet!");
        _host.LoadScene(0);
        Register();
        // 32 frames a second: the quick measurement gives 6, the first level's snapshot steps down to 5,
        // where 32 reaches the lowered target of 30 in the second level's snapshot.
        Play(32f, 12.0);
        var tuner = ZorGm.LiveTune!;
        Assert.True(Logged("QuickTune is finished. Average FPS: 32, QualitySetting: 6"));
        Assert.Equal((1, 5, false), (Snapshots.LevelsSnapped, tuner.CurrentQualitySetting, tuner.IsTuningCompleted));

        Play(32f, 12.0);
        Assert.Equal(1, Snapshots.LevelsSnapped);

        SceneManager.LoadScene(1);
        Play(32f, 12.0);
        Assert.Equal((2, 5, true), (Snapshots.LevelsSnapped, tuner.CurrentQualitySetting, tuner.IsTuningCompleted));
        Assert.True(Logged("Performance report is sent!"));
        Assert.Equal(5, _host.Runtime.Store.GetInt(ZorGmLiveTune.QualitySettingKey));
        Assert.Equal((924, 520), (Screen.Width, Screen.Height));
        Assert.EndsWith(" · quality 5 (Runtime, final) · 32 fps", EngineObject.FindFirstObjectByType<ClientStatusLine>()!.Text);

        SceneManager.LoadScene(2);
        Play(32f, 6.0);
        Assert.Equal(2, Snapshots.LevelsSnapped);
        Assert.Equal([(5, 32, 32)], PerformanceReports());
    }

    [Fact]
    public void A_stored_setting_leaves_nothing_to_measure()
    {
        // A fresh installation's game-start step is stopped before the client has registered, which it reports.
        Log.Expect("ZorGm is NOT Initialized yet!");
        _host.Runtime.Store.SetInt(ZorGmLiveTune.QualitySettingKey, 7);
        _host.LoadScene(0);
        Register();
        Play(32f, 10.0);

        Assert.Equal((0, 7, true), (Snapshots.LevelsSnapped, ZorGm.LiveTune!.CurrentQualitySetting, ZorGm.LiveTune.IsTuningCompleted));
        Assert.False(Logged("Taking Snapshot"));
        Assert.Empty(PerformanceReports());
    }

    List<(long, long, long)> PerformanceReports()
    {
        using var db = new SqliteConnection($"Data Source={Path.Combine(_data, "tracker", "tracker.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var query = db.CreateCommand();
        query.CommandText = "SELECT quality_setting, initial_fps, final_fps FROM performance ORDER BY id";
        using var reader = query.ExecuteReader();
        var rows = new List<(long, long, long)>();
        while (reader.Read()) rows.Add((reader.GetInt64(0), reader.GetInt64(1), reader.GetInt64(2)));
        return rows;
    }
}
