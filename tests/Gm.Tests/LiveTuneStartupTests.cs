/*
 * Follows the tuner from the initialization answer to the final setting, in three groups: where
 * the first setting comes from, how snapshots refine it, and what is stored, applied to the screen
 * and reported. A test gets its client initialized, lets one physics step pass so that the tuner
 * loads its configuration, and only then measures. Each measurement must finish and be applied
 * before the next snapshot. Some tests hand over the answer themselves, others use a running test
 * tracker, which also keeps the performance reports it receives.
 */
using Engine;
using ZorbitGames;
using ZorbitGM;
using ZorbitUtils;

namespace Gm.Tests;

/// <summary>
/// Where the tuner's setting comes from once the client is initialized, and what the host makes of it:
/// the stored setting, the tracker's answer and the quick measurement, with the frame rate scripted by
/// the length of the virtual frames.
/// </summary>
public sealed class LiveTuneStartupTests
{
    /// <summary>
    /// Compares the end of the line, so a longer message that only starts with the text does not
    /// match: "Target FPS is reached" is not found in "Target FPS is reached. But There was too big
    /// difference try higher value".
    /// </summary>
    static bool Logged(LogCapture log, string text) =>
        log.Texts.Any(line => line.Contains("[ZorGmLiveTune]") && line.EndsWith(": " + text, StringComparison.Ordinal));

    /// <summary>A successful answer with live tuning on or off and, unless null, the raw JSON of "qualitySetting".</summary>
    static void Answer(string? qualitySetting, bool liveTune = true)
    {
        // The value goes in unquoted, so a test decides its JSON type: 7 sends a number and "7" in
        // quotes a string. The text null sends a JSON null, while a C# null leaves the field out;
        // the tuner logs these two cases differently.
        string quality = qualitySetting is null ? "" : ",\"qualitySetting\":" + qualitySetting;
        ZorGm.OnInitializationAnswered(200, null,
            $$"""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{\"liveTuneEnabled\":{{(liveTune ? "true" : "false")}}}","settings":"{\"idfaAuthenticationOnInitialize\":false}"{{quality}}}""",
            advertisingIdSent: false);
    }

    /// <summary>
    /// Both levels place a host, so loading the second one brings a copy while the first host may
    /// still be alive.
    /// </summary>
    static SceneList WithHost() => new SceneList().Add("level", PlaceHost).Add("next level", PlaceHost);

    static void PlaceHost()
    {
        // The game id must not be zero, or the client would refuse to start.
        var host = new GameObject("Zorbit GM").AddComponent<ZorGmController>();
        JsonRecord.TryReadInto(host, """{"_gameId":7,"_secretKey":"s"}""", out _);
    }

    /// <summary>The facade alone, online, answered by the test.</summary>
    static ClientRun Facade()
    {
        var run = new ClientRun();
        _ = new ZorGm(new ZorGmGameSettings("store", false, false, true));
        return run;
    }

    /// <summary>
    /// One fixed step plus one frame is long enough to contain a physics step wherever the current
    /// frame falls between two of them. The tuner loads its configuration in that step, so checking
    /// it straight after the answer would be too early.
    /// </summary>
    static void PassPhysicsStep(ClientRun run) => run.Host.Run(Time.FixedDeltaTime + run.Host.FrameDelta);

    /// <summary>Plays frames until the running measurement has reported.</summary>
    static void FinishMeasuring(ClientRun run, ZorGmLiveTune tuner)
    {
        // The bound turns a measurement that never ends into a failed test instead of a hang. It
        // leaves ample room: 3 seconds at 64 frames per second are about 192 frames.
        for (int frames = 0; tuner.IsMeasuring; frames++)
        {
            Assert.True(frames < 1000, "the measurement never reported");
            run.Host.Step();
        }
    }

    /// <summary>
    /// Both sides are scaled by (8 + setting) / 18, from one half at 1 to the full size at 10.
    /// Setting 2 gives 1920 * 10 / 18 = 1066.67, so 1067, and 1080 * 10 / 18 = 600.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1, 960, 540)]
    [InlineData(1920, 1080, 2, 1067, 600)]
    [InlineData(1920, 1080, 3, 1173, 660)]
    [InlineData(1920, 1080, 4, 1280, 720)]
    [InlineData(1920, 1080, 5, 1387, 780)]
    [InlineData(1920, 1080, 6, 1493, 840)]
    [InlineData(1920, 1080, 7, 1600, 900)]
    [InlineData(1920, 1080, 8, 1707, 960)]
    [InlineData(1920, 1080, 9, 1813, 1020)]
    [InlineData(1920, 1080, 10, 1920, 1080)]
    // Halves go to the even neighbour: 640.5 and 360.5.
    [InlineData(1281, 721, 1, 640, 360)]
    public void A_stored_setting_is_final_at_once_and_the_host_scales_the_resolution_by_it(int width, int height, int stored,
        int scaledWidth, int scaledHeight)
    {
        using var run = new ClientRun(online: false, scenes: WithHost());
        using var log = Log.Capture();
        Screen.SetResolution(width, height, false);
        run.Store.SetInt(ZorGmLiveTune.QualitySettingKey, stored);
        var changes = new List<(int, int)>();
        ZorGmControllerBase.ResolutionChanged += (w, h) => changes.Add((w, h));
        run.Host.Step();
        // The answer offers 3, so in every row but the third, taking it over would show in the
        // setting and the size.
        Answer(qualitySetting: "3");
        PassPhysicsStep(run);
        // Five more seconds give a measurement or report that started late the time to show up in
        // the log.
        run.Host.Run(5.0);

        var tuner = ZorGm.LiveTune!;
        Assert.True(Logged(log, "Local Config will be applied. QualitySetting: " + stored));
        Assert.True(tuner.IsTuningCompleted);
        Assert.Equal((stored, LiveTuneSource.None), (tuner.CurrentQualitySetting, tuner.Source));
        Assert.Equal((width, height), (tuner.InitialWidth, tuner.InitialHeight));
        Assert.Equal((scaledWidth, scaledHeight), (Screen.Width, Screen.Height));
        // Setting 10 keeps the full size, so no change is announced; any other setting announces
        // exactly one.
        Assert.Equal(stored == 10 ? [] : [(scaledWidth, scaledHeight)], changes);
        // The answer's setting is not looked at, nothing is measured and nothing is reported.
        Assert.DoesNotContain(log.Texts, line => line.Contains("QualitySetting from Server") || line.Contains("Average FPS")
                                                 || line.Contains("PerformanceReport"));
        Assert.Equal(stored, run.Store.GetInt(ZorGmLiveTune.QualitySettingKey));
    }

    [Fact]
    public void The_host_scales_the_resolution_until_it_is_destroyed_and_a_later_copy_of_it_changes_nothing()
    {
        using var run = new ClientRun(online: false, scenes: WithHost());
        run.Host.Step();
        Answer(qualitySetting: null);
        PassPhysicsStep(run);
        var tuner = ZorGm.LiveTune!;
        var changes = new List<(int, int)>();
        ZorGmControllerBase.ResolutionChanged += (w, h) => changes.Add((w, h));

        // The next level's copy of the host removes itself, and with it none of the first one's handlers.
        SceneManager.LoadScene(1);
        run.Host.Step(2);
        tuner.ApplyConfig(1);
        // Setting 1 halves 1280 x 720. An empty list would mean that the copy, on leaving, had
        // taken the first host's handlers with it.
        Assert.Equal([(640, 360)], changes);

        EngineObject.Destroy(ZorGmControllerBase.Instance!.GameObject);
        // The step lets the destruction take effect before the next setting is applied.
        run.Host.Step();
        tuner.ApplyConfig(10);
        // A host still listening would have brought back 1280 x 720 for setting 10.
        Assert.Equal((640, 360), (Screen.Width, Screen.Height));
        Assert.Single(changes);
    }

    [Fact]
    public void A_setting_from_the_tracker_is_refined_by_snapshots_and_reported_once_with_its_source()
    {
        using var tracker = new TuningTracker();
        // A frame of 1/64 second is exact in binary, so the measured average comes out as exactly
        // 64.
        using var run = tracker.Client(TuningTracker.TunedModel, frameRate: 64f);
        using var log = Log.Capture();
        run.RunUntil(() => ZorGm.IsInitialized);
        var tuner = ZorGm.LiveTune!;
        var completed = new List<(int, int, LiveTuneSource)>();
        tuner.TuningCompleted += (setting, fps, source) => completed.Add((setting, fps, source));
        PassPhysicsStep(run);

        Assert.Equal((TuningTracker.TunedQuality, LiveTuneSource.Remote, false), (tuner.CurrentQualitySetting, tuner.Source, tuner.IsTuningCompleted));
        // 12 / 18 is the scale of setting 4, applied to a height of 720.
        Assert.Equal(720 * 12 / 18, Screen.Height);

        tuner.TakeSnapshot(3);
        Assert.True(tuner.IsMeasuring);
        FinishMeasuring(run, tuner);
        Assert.True(tuner.HasResultToApply);
        // Applying uses up the result, which has to happen before another snapshot is accepted.
        // After the tracker's setting the first snapshot decides nothing, even at a rate above the
        // target; it only gives the second one something to compare with.
        tuner.ApplyResult();
        Assert.True(Logged(log, "Config applied but previous snapshot is NOT available. Wait for next capture."));
        Assert.False(tuner.IsTuningCompleted);

        tuner.TakeSnapshot(3);
        FinishMeasuring(run, tuner);
        tuner.ApplyResult();
        run.RunUntil(() => log.Texts.Any(line => line.EndsWith(": Performance report is sent!")));

        Assert.True(Logged(log, "Target FPS is reached"));
        // The snapshots confirm the tracker's setting without changing it, so the source stays
        // Remote.
        Assert.Equal([(TuningTracker.TunedQuality, 64, LiveTuneSource.Remote)], completed);
        Assert.Equal(TuningTracker.TunedQuality, run.Store.GetInt(ZorGmLiveTune.QualitySettingKey));
        // Once tuning is final, the measured rate replaces the target of 60.
        Assert.Equal(64, Application.TargetFrameRate);
        var report = Assert.Single(tracker.PerformanceReports(TuningTracker.TunedModel))!;
        Assert.Equal((TuningTracker.TunedQuality, 64, 64), ((int)report["qualitySetting"]!, (int)report["initialFps"]!, (int)report["finalFps"]!));
    }

    [Fact]
    public void Without_a_connection_when_the_config_loads_a_quick_measurement_starts_and_snapshots_finish_it()
    {
        const string model = "Untuned Laptop";
        using var tracker = new TuningTracker();
        using var run = tracker.Client(model, frameRate: 32f);
        using var log = Log.Capture();
        // Lost right after the answer came: the tuner finds no connection one physics step later.
        ZorGm.Initialized += (_, _) => InternetConnectionController.HasConnection = false;
        run.RunUntil(() => ZorGm.IsInitialized);
        var tuner = ZorGm.LiveTune!;
        PassPhysicsStep(run);

        Assert.True(Logged(log, "QuickTune is started. Taking sample"));
        Assert.True(tuner.IsMeasuring);
        FinishMeasuring(run, tuner);
        // 32 of 60 gives round(5.8) = 6.
        Assert.True(Logged(log, "QuickTune is finished. Average FPS: 32, QualitySetting: 6"));
        Assert.Equal(6, tuner.CurrentQualitySetting);

        // Two rounds are needed: the first moves the setting from 6 to 5, the second finds the
        // target reached there.
        for (int snapshot = 0; snapshot < 2; snapshot++)
        {
            tuner.TakeSnapshot(3);
            FinishMeasuring(run, tuner);
            tuner.ApplyResult();
        }
        run.RunUntil(() => log.Texts.Any(line => line.EndsWith(": Performance report is sent!")));

        // The first snapshot steps down, as the formula's 6 is not lower; at 5 a rate of 32 lowers the target to 30, which it reaches.
        Assert.True(Logged(log, "Got better"));
        Assert.True(Logged(log, "Best value for Quality Setting is: 5, best FPS available: 32"));
        Assert.Equal((5, LiveTuneSource.Runtime), (tuner.CurrentQualitySetting, tuner.Source));
        // Setting 5 scales by 13 / 18: 1280 gives 924.4, so 924, and 720 gives 520.
        Assert.Equal((924, 520), (Screen.Width, Screen.Height));
        var report = Assert.Single(tracker.PerformanceReports(model))!;
        Assert.Equal((5, 32, 32), ((int)report["qualitySetting"]!, (int)report["initialFps"]!, (int)report["finalFps"]!));
        // Reports are kept by device model, so this one must not appear under the tuned model.
        Assert.Empty(tracker.PerformanceReports(TuningTracker.TunedModel));
    }

    /// <summary>
    /// In the first row the rate jumps by 24 / 60 = 0.4, above the limit of 0.3, so the midpoint of
    /// 6 and 5 is tried: 5.5 goes to the even 6, which has a sample already. In the second row the
    /// jump is 32 / 60 = 0.53, and the midpoint of 10 and 6 is 8.
    /// </summary>
    public static TheoryData<float, float[], int, int> InitialRates => new()
    {
        // rate of the quick measurement, rates of the snapshots after it, the final setting and the initial rate reported
        // The quick 32 sets 6 and is the initial rate; 40 steps down to 5, and 64 then asks for 6, measured already,
        // so the best sample, 5 at 64, is final.
        { 32f, [40f, 64f], 5, 32 },
        // The quick 64 changes nothing and leaves the initial rate to the first snapshot: 32 gives 6, 64 the midpoint 8,
        // and another 64 reaches the target there.
        { 64f, [32f, 64f, 64f], 8, 32 },
    };

    [Theory]
    [MemberData(nameof(InitialRates))]
    public void The_initial_rate_reported_is_the_first_one_measured_and_later_snapshots_leave_it(
        float quickRate, float[] snapshotRates, int setting, int initialFps)
    {
        const string model = "Slowing Tablet";
        using var tracker = new TuningTracker();
        using var run = tracker.Client(model, frameRate: quickRate);
        using var log = Log.Capture();
        // Losing the connection before the configuration loads forces the quick measurement, so
        // the first rate is the one scripted here.
        ZorGm.Initialized += (_, _) => InternetConnectionController.HasConnection = false;
        run.RunUntil(() => ZorGm.IsInitialized);
        var tuner = ZorGm.LiveTune!;
        PassPhysicsStep(run);
        FinishMeasuring(run, tuner);

        foreach (float rate in snapshotRates)
        {
            // The frame length is set before the snapshot starts, so the whole snapshot runs at
            // one rate.
            run.Host.FrameDelta = 1f / rate;
            tuner.TakeSnapshot(3);
            FinishMeasuring(run, tuner);
            tuner.ApplyResult();
        }
        run.RunUntil(() => log.Texts.Any(line => line.EndsWith(": Performance report is sent!")));

        Assert.True(tuner.IsTuningCompleted);
        var report = Assert.Single(tracker.PerformanceReports(model))!;
        // Both rows end on a snapshot at 64, which is the final rate reported.
        Assert.Equal((setting, initialFps, 64), ((int)report["qualitySetting"]!, (int)report["initialFps"]!, (int)report["finalFps"]!));
    }

    /// <summary>
    /// Integers outside 1 to 10 are clamped, not refused: 42 becomes 10 and -3 becomes 1. A JSON
    /// null counts as malformed, and so does 99999999999, which exceeds the 32-bit maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("\"4\"", 4)]
    [InlineData("7", 7)]
    [InlineData("42", 10)]
    [InlineData("-3", 1)]
    [InlineData("null", null)]
    [InlineData("\"abc\"", null)]
    [InlineData("4.5", null)]
    [InlineData("true", null)]
    [InlineData("99999999999", null)]
    // Read as an integer and nothing more: white space and a sign, no decimal point, group separator,
    // exponent or parentheses.
    [InlineData("\" 6 \"", 6)]
    [InlineData("\"+8\"", 8)]
    [InlineData("\"4.0\"", null)]
    [InlineData("\"1,000\"", null)]
    [InlineData("\"5e0\"", null)]
    [InlineData("\"(5)\"", null)]
    public void The_trackers_setting_is_applied_when_it_reads_as_an_integer_and_a_malformed_one_starts_the_quick_measurement(
        string answered, int? applied)
    {
        using var run = Facade();
        using var log = Log.Capture();
        if (applied is null) Log.Expect("Server returned MALFORMED QualitySetting");
        Answer(answered);
        PassPhysicsStep(run);

        var tuner = ZorGm.LiveTune!;
        Assert.Equal(applied ?? 10, tuner.CurrentQualitySetting);
        // The source is still None while the quick measurement runs, and the setting is still the
        // initial 10.
        Assert.Equal(applied is null ? LiveTuneSource.None : LiveTuneSource.Remote, tuner.Source);
        Assert.Equal(applied is null, Logged(log, "QuickTune is started. Taking sample"));
        Assert.Equal(applied is null, tuner.IsMeasuring);
        Assert.False(tuner.IsTuningCompleted);
    }

    [Fact]
    public void An_answer_without_a_setting_starts_the_quick_measurement_which_may_find_nothing_to_change()
    {
        using var run = Facade();
        using var log = Log.Capture();
        // 64 lies above 45, three quarters of the target of 60, so the quick measurement leaves
        // the setting alone.
        run.Host.FrameDelta = 1f / 64;
        Answer(qualitySetting: null);
        PassPhysicsStep(run);
        FinishMeasuring(run, ZorGm.LiveTune!);

        Assert.True(Logged(log, "Server did NOT return any QualitySetting"));
        Assert.True(Logged(log, "Average FPS: 64, No need to QuickTune!"));
        var tuner = ZorGm.LiveTune!;
        // The quick measurement does not complete tuning, even when it finds nothing to change;
        // that is left to the snapshots.
        Assert.Equal((10, false), (tuner.CurrentQualitySetting, tuner.IsTuningCompleted));
    }

    /// <summary>
    /// Both sources must agree: an absent flag counts as on, but a stored 1 cannot override game
    /// settings that say no. Any other number, such as 2, switches tuning off.
    /// </summary>
    [Theory]
    [InlineData(null, true, true)]
    [InlineData(1, true, true)]
    [InlineData(0, true, false)]
    [InlineData(2, true, false)]
    [InlineData(null, false, false)]
    [InlineData(1, false, false)]
    public void Tuning_runs_only_when_the_stored_flag_is_exactly_one_or_absent_and_the_game_settings_allow_it(
        int? stored, bool fromGameSettings, bool enabled)
    {
        using var run = Facade();
        using var log = Log.Capture();
        if (stored is { } flag) run.Store.SetInt("LiveTuneEnabled", flag);
        Answer("5", fromGameSettings);
        PassPhysicsStep(run);

        var tuner = ZorGm.LiveTune!;
        Assert.Equal(enabled, tuner.IsLiveTuneEnabled);
        Assert.Equal(enabled ? 5 : 10, tuner.CurrentQualitySetting);
        // With tuning off the tuner does not record the screen size, so the width stays 0.
        Assert.Equal(enabled ? 1280 : 0, tuner.InitialWidth);
        // Reading the flag never writes it.
        Assert.Equal(stored is not null, run.Store.HasKey("LiveTuneEnabled"));

        tuner.TakeSnapshot(1);
        Assert.Equal(!enabled, Logged(log, "LiveTune is DISABLED"));
        Assert.Equal(enabled, tuner.IsMeasuring);

        // Unlike reading, assigning the property writes the store: 1 for on, 0 for off.
        tuner.IsLiveTuneEnabled = !enabled;
        Assert.Equal(enabled ? 0 : 1, run.Store.GetInt("LiveTuneEnabled"));
    }

    [Fact]
    public void A_snapshot_waits_for_its_result_to_be_applied_and_is_at_least_a_second_long()
    {
        using var run = Facade();
        using var log = Log.Capture();
        Answer("5");
        PassPhysicsStep(run);
        var tuner = ZorGm.LiveTune!;

        Log.Expect("A snapshot lasts at least 1 second, not 0");
        // A length of zero is refused with an error, not raised to one second, so no measurement
        // starts.
        tuner.TakeSnapshot(0);
        Assert.False(tuner.IsMeasuring);

        tuner.TakeSnapshot(1);
        FinishMeasuring(run, tuner);
        Assert.True(tuner.HasResultToApply);
        // The refusal protects the waiting result: a new measurement cannot begin until
        // ApplyResult has used it.
        tuner.TakeSnapshot(1);
        Assert.Contains(log.Texts, line => line.EndsWith(": There is unapplied results. Snapshot will NOT be taken"));
        Assert.False(tuner.IsMeasuring);
    }

    [Fact]
    public void A_report_before_initialization_is_refused_and_a_rejected_one_is_dropped()
    {
        using var tracker = new TuningTracker();
        using var run = tracker.Client("Reporting Model", frameRate: 60f);
        using var log = Log.Capture();
        var tuner = ZorGm.LiveTune!;
        Log.Expect("ZorGm is NOT Initialized yet!");
        tuner.ReportPerformance(3, -1, 40);
        run.Host.Step();

        run.RunUntil(() => ZorGm.IsInitialized);
        // The faults begin only after initialization, because a share of 1 fails every request and
        // would have failed that one too.
        tracker.Running.Faults.Set(new() { ErrorShare = 1 });
        Log.Expect("Performance report REJECTED! responseCode: 500");
        tuner.ReportPerformance(3, -1, 40);
        run.RunUntil(() => log.Texts.Any(line => line.Contains("Performance report REJECTED!")));
        tracker.Running.Faults.Set(new());

        tuner.ReportPerformance(3, -1, 40);
        run.RunUntil(() => log.Texts.Any(line => line.EndsWith(": Performance report is sent!")));
        // Of three reports only the last arrives. Neither the refused nor the rejected one is kept
        // and sent later, and the initial rate of -1 goes out unchanged.
        var report = Assert.Single(tracker.PerformanceReports("Reporting Model"))!;
        Assert.Equal((3, -1, 40), ((int)report["qualitySetting"]!, (int)report["initialFps"]!, (int)report["finalFps"]!));
    }
}
