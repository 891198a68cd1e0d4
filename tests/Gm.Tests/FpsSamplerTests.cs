/*
 * Tests ZorGmFpsSampler from two sides. The static filter and deviation get plain numbers, while
 * whole measurements run as a coroutine that the tests drive by stepping the host with chosen
 * frame lengths. A measurement collects readings in Snapshots, drops outliers and hands one mean
 * to the callback, which here adds it to _results. TakeSample must come before the steps, since
 * only stepping moves the clock and the coroutine.
 */
using Engine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// The frame-rate sampler's filter and its measurements, with readings scripted through the virtual
/// clock: a frame of 1/r seconds reads as r frames per second.
/// </summary>
public sealed class FpsSamplerTests : IDisposable
{
    /// <summary>
    /// Field initializers run in this order, so the run exists before the sampler is made.
    /// </summary>
    readonly ClientRun _run = new();
    readonly ZorGmFpsSampler _sampler = new();
    readonly List<float> _results = new();

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The deviation divides by the number of values. For 50, 60, 70 and 200 the mean is 95 and the
    /// squares sum to 14900; a quarter of that is 3725, whose root is about 61.03. 200 lies 105
    /// away and is dropped, while 50 lies 45 away and stays.
    /// </summary>
    public static TheoryData<double[], double[], double> Filtered => new()
    {
        { [60, 60, 60, 60], [60, 60, 60, 60], 0 },
        { [10, 20, 30], [20], 8.16496580927726 },
        { [50, 60, 70, 200], [50, 60, 70], 61.0327780786685 },
        // Both exactly one deviation away: the bound keeps them.
        { [2, 4], [2, 4], 1 },
        { [42], [42], 0 },
    };

    [Theory]
    [MemberData(nameof(Filtered))]
    public void Outliers_beyond_one_population_deviation_are_skipped_in_order(double[] values, double[] kept, double deviation)
    {
        Assert.Equal(kept, ZorGmFpsSampler.SkipOutliers(values, 1.0, v => v));
        Assert.Equal(deviation, ZorGmFpsSampler.StandardDeviation(values, v => v), 9);
    }

    [Fact]
    public void The_filter_computes_nothing_until_asked_and_reads_a_sequence_once()
    {
        int enumerations = 0, selections = 0;
        IEnumerable<double> Values()
        {
            // An iterator's body starts only when the first element is asked for, so this counts
            // real enumerations and not calls of Values.
            enumerations++;
            yield return 50;
            yield return 60;
            yield return 70;
            yield return 200;
        }

        var filtered = ZorGmFpsSampler.SkipOutliers(Values(), 1.0, v => { selections++; return v; });
        Assert.Equal((0, 0), (enumerations, selections));
        Assert.Equal(new double[] { 50, 60, 70 }, filtered.ToList());
        // Twelve selector calls are three for each of the four values, although the source was
        // enumerated once. The filter must therefore hold the values itself, and a source that can
        // be read only once still works.
        Assert.Equal((1, 12), (enumerations, selections));
        // A wider bound keeps the far one too.
        Assert.Equal(4, ZorGmFpsSampler.SkipOutliers(new double[] { 50, 60, 70, 200 }, 2.0, v => v).Count());
    }

    [Fact]
    public void A_value_whose_distance_is_not_a_number_is_skipped()
    {
        // One NaN makes the mean and the deviation NaN as well. Comparisons with NaN are false, so
        // even 1.0 fails the bound and nothing is left.
        Assert.Empty(ZorGmFpsSampler.SkipOutliers(new[] { 1.0, double.NaN }, 1.0, v => v));
    }

    /// <summary>
    /// In the last row the mean is 40 and the deviation about 22.4, so 90 is dropped and the other
    /// five average 30.
    /// </summary>
    public static TheoryData<float[], float> Measurements => new()
    {
        { [60, 60, 60, 60], 60f },
        { [10, 20, 30], 20f },
        { [50, 60, 70, 200], 60f },
        { [2, 4], 3f },
        { [30, 32, 28, 31, 29, 90], 30f },
    };

    [Theory]
    [MemberData(nameof(Measurements))]
    public void A_measurement_reports_the_mean_of_the_readings_it_keeps(float[] readings, float expected)
    {
        double started = _run.Host.Clock.Now;
        _sampler.TakeSample(readings.Length, 10, _results.Add);
        Play(readings);

        // Snapshots keep every raw reading, outliers included; the filter affects only the
        // reported result.
        Assert.Equal(readings, _sampler.Snapshots.Select(Near));
        Assert.Equal(new[] { expected }, _results.Select(Near));
        Assert.True(_run.Host.Clock.Now - started >= readings.Length / 10.0, "readings are at least a tenth of a second apart");
    }

    [Fact]
    public void Readings_are_of_real_time_whatever_the_time_scale()
    {
        // At scale zero scaled time stands still, so a wait or a reading based on it would never
        // yield 40.
        Time.TimeScale = 0f;
        _sampler.TakeSample(3, 15, _results.Add);
        Play([40, 40, 40]);
        Assert.Equal(new[] { 40f }, _results.Select(Near));
    }

    [Fact]
    public void Thirty_readings_at_fifteen_a_second_take_two_seconds_at_sixty_frames_and_report_once()
    {
        // Fifteen readings a second are four frames apart at this rate, and 30 of them take 120
        // frames, which is 2.0 seconds. The report is therefore still missing at 2.0 and there by
        // 2.1.
        _run.Host.FrameDelta = 1f / 60;
        _sampler.TakeSample(30, 15, _results.Add);
        _run.Host.Run(2.0);
        Assert.Empty(_results);
        _run.Host.Run(0.1);
        Assert.Equal(new[] { 60f }, _results.Select(Near));
        Assert.Equal(30, _sampler.Snapshots.Count);
        // Running on shows that the measurement has ended and does not start over.
        _run.Host.Run(5.0);
        Assert.Single(_results);
    }

    [Fact]
    public void A_second_measurement_during_one_never_reports_and_the_first_counts_again_from_it()
    {
        _run.Host.FrameDelta = 1f / 60;
        var second = new List<float>();
        _sampler.TakeSample(30, 15, _results.Add);
        _run.Host.Run(1.0);
        Assert.InRange(_sampler.Snapshots.Count, 10, 20);

        Log.Expect("Coroutine ALREADY exists!");
        _sampler.TakeSample(30, 15, second.Add);
        // The refused call still empties the readings taken so far, and the first routine goes on
        // filling the list from zero.
        Assert.Empty(_sampler.Snapshots);
        // Thirty readings need about two seconds from the second call, so 1.9 is too short and 2.1
        // is enough. Without the restart the report would have come after one.
        _run.Host.Run(1.9);
        Assert.Empty(_results);
        _run.Host.Run(0.2);
        Assert.Single(_results);
        Assert.Equal(30, _sampler.Snapshots.Count);
        _run.Host.Run(3.0);
        Assert.Empty(second);
        Assert.Single(_results);
    }

    [Fact]
    public void Readings_of_frames_without_duration_are_left_out_and_without_a_finite_one_the_result_is_zero()
    {
        // A rate this high ends each wait on the very next frame, however short.
        _sampler.TakeSample(3, int.MaxValue, _results.Add);
        // The first step only starts the wait. The next three each give a reading, and the one of
        // zero length reads as infinity.
        _run.Host.Step(0f);
        _run.Host.Step(1f / 50);
        _run.Host.Step(0f);
        _run.Host.Step(1f / 50);
        Assert.Equal(new[] { 50f, float.PositiveInfinity, 50f }, _sampler.Snapshots.Select(Near));

        _sampler.TakeSample(2, int.MaxValue, _results.Add);
        // One step to start and two for the readings, both infinite, so no finite value is left to
        // average.
        for (int i = 0; i < 3; i++) _run.Host.Step(0f);
        Assert.Equal(new[] { 50f, 0f }, _results.Select(Near));
    }

    // The virtual clock sums frame lengths in double precision, so 1/(1/r) comes back as r within rounding.
    static float Near(float reading) => float.IsFinite(reading) ? MathF.Round(reading, 3) : reading;

    /// <summary>Plays frames of 1/r seconds until the sampler has taken its reading of r, for each r in turn.</summary>
    void Play(float[] readings)
    {
        foreach (float reading in readings)
        {
            // The number of frames per reading depends on the rate: at ten readings a second, 200
            // needs about twenty frames and 2 needs one. Watching the count avoids working that
            // out.
            int before = _sampler.Snapshots.Count;
            for (int frames = 0; _sampler.Snapshots.Count == before; frames++)
            {
                // Without this limit a sampler that had stopped would keep the loop running
                // forever.
                Assert.True(frames < 100, $"no reading of {reading} came");
                _run.Host.Step(1f / reading);
            }
        }
    }
}
