using Engine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// The tuner's arithmetic and decisions, with measured rates handed over as a finished measurement
/// would: the formula, every decision rule at its edges, the loop guard and the setting's clamp.
/// </summary>
public sealed class LiveTuneDecisionTests : IDisposable
{
    readonly ClientRun _run = new(online: false);
    readonly LogCapture _log = Log.Capture();
    readonly List<int> _applied = new();
    readonly List<(int Setting, int Fps, LiveTuneSource Source)> _completed = new();

    public void Dispose()
    {
        _log.Dispose();
        _run.Dispose();
    }

    ZorGmLiveTune Tuner()
    {
        var tuner = new ZorGmLiveTune();
        tuner.QualitySettingsApplied += _applied.Add;
        tuner.TuningCompleted += (setting, fps, source) => _completed.Add((setting, fps, source));
        return tuner;
    }

    bool Logged(string text) => _log.Texts.Any(line => line.Contains("[ZorGmLiveTune]") && line.EndsWith(": " + text, StringComparison.Ordinal));

    [Theory]
    [InlineData(60f, 60, 10)]
    [InlineData(55f, 60, 9)]
    [InlineData(50f, 60, 8)] // 8.5 goes to the even 8
    [InlineData(30f, 60, 6)] // 5.5 goes to the even 6
    [InlineData(10f, 60, 2)] // 2.5 goes to the even 2
    [InlineData(45f, 60, 8)]
    [InlineData(0f, 60, 1)]
    [InlineData(200f, 60, 10)]
    [InlineData(20f, 30, 7)]
    [InlineData(25f, 30, 8)] // 8.5 again, at the lowered target
    public void The_setting_for_a_rate_follows_the_formula_with_halves_to_even(float fps, int target, int setting)
    {
        Assert.Equal(setting, ZorGmLiveTune.CalculateQualitySetting(fps, target));
    }

    public static TheoryData<int, int, float, float, string, int, bool, int> Decisions => new()
    {
        // previous setting, current setting, rate of the snapshot before (-1: none), last rate,
        // the rule's line, the setting after, whether it is final, the frame rate asked for after.
        { 10, 5, 30f, 60f, "Target FPS is reached. But There was too big difference try higher value", 8, false, 60 },
        // mid = round(6.5) = 6 is the current one, so one up.
        { 7, 6, 30f, 60f, "Target FPS is reached. But There was too big difference try higher value", 7, false, 60 },
        // 57/60 is 0.95 in single precision and just below 0.95 once widened: no rule a although d = 0.45.
        { 10, 7, 30f, 57f, "Target FPS is reached", 7, true, 57 },
        // Without a snapshot before, rule a cannot apply.
        { 10, 7, -1f, 58f, "Target FPS is reached", 7, true, 58 },
        // 36 at setting 5 lowers the target to 30, which it then reaches.
        { 10, 5, 30f, 36f, "Target FPS is reached", 5, true, 36 },
        { 10, 7, 49f, 50f, "Nothing changed on last try, stay! targetFrameRate:50", 7, true, 50 },
        // mid = round(8.5) = 8.
        { 10, 7, 45f, 30f, "Gone too bad, try lower value", 8, false, 60 },
        // mid = round(8.5) = 8 is the current one, so one down.
        { 9, 8, 45f, 30f, "Gone too bad, try lower value", 7, false, 60 },
        { 10, 7, 50f, 45f, "Gone a little bad, go back and stay", 10, true, 45 },
        // d = -0.05 in single precision is just below -0.05 once widened, so it is no "nothing changed".
        { 10, 7, 33f, 30f, "Gone a little bad, go back and stay", 10, true, 30 },
        // 54/60 equals the single-precision 0.9: not above it. The formula's 9 is not lower, so one down.
        { 10, 8, 30f, 54f, "Got better", 7, false, 60 },
        { 10, 9, 20f, 30f, "Got better", 6, false, 60 },
        // d = 0.05 in single precision is just above 0.05 once widened.
        { 10, 7, 30f, 33f, "Got better", 6, false, 60 },
        // d = 0.3 in single precision is just above 0.3 once widened, so the jump is too big: mid = round(8.5) = 8.
        { 10, 7, 40f, 58f, "Target FPS is reached. But There was too big difference try higher value", 8, false, 60 },
        // d = -0.2 in single precision is just below -0.2 once widened: too bad, not a little bad.
        { 10, 7, 42f, 30f, "Gone too bad, try lower value", 8, false, 60 },
        // 20 or less lowers the target to 30, and the formula follows it.
        { 10, 8, 10f, 20f, "Got better", 7, false, 30 },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void Each_rule_decides_on_the_last_two_snapshots(int previous, int current, float previousFps, float lastFps,
        string rule, int after, bool final, int frameRate)
    {
        var tuner = Tuner();
        tuner.ApplyConfig(previous);
        tuner.ApplyConfig(current);
        if (previousFps >= 0) tuner.OnSnapshotTaken(previousFps);
        tuner.OnSnapshotTaken(lastFps);
        _applied.Clear();
        // Outside a run of the facade the final setting's report is refused, which is the line below.
        if (final) Log.Expect("ZorGm is NOT Initialized yet!");

        tuner.ApplyResult();
        _run.Host.Step();

        Assert.True(Logged(rule), rule);
        Assert.Equal(after, tuner.CurrentQualitySetting);
        Assert.Equal(after == current ? [] : [after], _applied);
        Assert.Equal(final, tuner.IsTuningCompleted);
        Assert.Equal(frameRate, Application.TargetFrameRate);
        Assert.Equal(0, Application.VSyncCount);
        Assert.Equal(final ? after : -1, _run.Store.GetInt(ZorGmLiveTune.QualitySettingKey, -1));
        Assert.Equal(final ? [(after, (int)lastFps, LiveTuneSource.Runtime)] : [], _completed);
    }

    [Theory]
    // 45 of 60 is exactly the ratio 0.75, which is not above it: round(7.75) = 8.
    [InlineData(45f, 8)]
    [InlineData(44.99f, 8)]
    [InlineData(30f, 6)]
    // The next single-precision rate above 45 is above the ratio.
    [InlineData(45.000004f, null)]
    [InlineData(50f, null)]
    public void The_quick_measurement_changes_the_setting_only_at_three_quarters_of_the_target_or_below(float fps, int? setting)
    {
        var tuner = Tuner();

        tuner.OnQuickTuneMeasured(fps);

        string rate = fps.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(setting is null
            ? Logged("Average FPS: " + rate + ", No need to QuickTune!")
            : Logged("QuickTune is finished. Average FPS: " + rate + ", QualitySetting: " + setting));
        Assert.Equal(setting ?? 10, tuner.CurrentQualitySetting);
        Assert.Equal(setting is null ? [] : [setting.Value], _applied);
        Assert.False(tuner.IsTuningCompleted);
    }

    [Fact]
    public void A_decision_needs_an_open_tuning_and_a_snapshot()
    {
        var tuner = Tuner();
        tuner.ApplyResult();
        Assert.True(Logged("No Snapshot to Apply"));

        tuner.OnSnapshotTaken(40f);
        tuner.ApplyResult();
        _log.Clear();
        tuner.ApplyResult();
        Assert.True(Logged("No Snapshot to Apply"));

        Log.Expect("ZorGm is NOT Initialized yet!");
        tuner.OnSnapshotTaken(40f);
        tuner.ApplyResult();
        _run.Host.Step();
        Assert.True(tuner.IsTuningCompleted);
        _log.Clear();
        tuner.OnSnapshotTaken(40f);
        tuner.ApplyResult();
        Assert.True(Logged("Tuning is already completed"));
    }

    public static TheoryData<(int Setting, float Fps)[], int, int, float> Loops => new()
    {
        // samples in the order recorded, the setting asked for, the setting chosen and its rate
        { [(10, 30f), (7, 45f), (5, 45f)], 7, 7, 45f },
        // Of two equal rates the first recorded wins, even over the one asked for.
        { [(10, 30f), (5, 45f), (7, 45f)], 7, 5, 45f },
        { [(10, 52f), (7, 45f), (5, 40f)], 10, 10, 52f },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void A_setting_measured_before_ends_tuning_with_the_best_sample(
        (int Setting, float Fps)[] samples, int asked, int chosen, float fps)
    {
        var tuner = Tuner();
        foreach (var (setting, rate) in samples)
        {
            tuner.ApplyConfig(setting);
            tuner.RecordSample(setting, rate);
        }
        tuner.ApplyConfig(3);
        Log.Expect("ZorGm is NOT Initialized yet!");

        tuner.ApplyConfig(asked);
        _run.Host.Step();

        Assert.True(Logged("We are in a loop, choose best sample and continue"));
        Assert.True(Logged($"## BEST SAMPLE: QualitySetting: {chosen}, FPS: {fps}"));
        Assert.Equal(chosen, tuner.CurrentQualitySetting);
        Assert.Equal([(chosen, (int)fps, LiveTuneSource.Runtime)], _completed);
        Assert.Equal((int)fps, Application.TargetFrameRate);
        Assert.Equal(chosen, _run.Store.GetInt(ZorGmLiveTune.QualitySettingKey));
    }

    [Fact]
    public void A_second_sample_of_a_setting_keeps_the_first()
    {
        var tuner = Tuner();
        tuner.RecordSample(6, 40f);
        tuner.RecordSample(6, 55f);
        Assert.True(Logged("Sample is ALREADY recorded"));

        tuner.ApplyConfig(4);
        Log.Expect("ZorGm is NOT Initialized yet!");
        tuner.ApplyConfig(6);
        _run.Host.Step();
        Assert.Equal([(6, 40, LiveTuneSource.Runtime)], _completed);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-5, 1)]
    [InlineData(11, 10)]
    [InlineData(7, 7)]
    public void A_setting_outside_one_to_ten_is_clamped(int asked, int applied)
    {
        var tuner = Tuner();
        tuner.ApplyConfig(asked);
        Assert.Equal(applied, tuner.CurrentQualitySetting);
        Assert.Equal([applied], _applied);
    }

    [Fact]
    public void Asking_for_the_current_setting_applies_it_again_and_keeps_the_previous_one()
    {
        var tuner = Tuner();
        tuner.ApplyConfig(7);
        _log.Clear();
        tuner.ApplyConfig(7);
        Assert.Equal([7, 7], _applied);
        Assert.False(Logged("Set QualitySetting: 7"));

        // The previous setting is still 10: rule d's midpoint of 10 and 7 shows it.
        tuner.OnSnapshotTaken(45f);
        tuner.OnSnapshotTaken(30f);
        tuner.ApplyResult();
        Assert.Equal(8, tuner.CurrentQualitySetting);
    }
}
