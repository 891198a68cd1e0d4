using System.Collections;
using Engine;
using ZorbitCoroutine;

namespace ZorbitGM;

/// <summary>
/// Measures the frame rate the device reaches: a number of single-frame readings spaced in real time,
/// readings further than one standard deviation from their mean left out, the mean of the rest handed
/// to a callback. All measurements share one routine key, so only one runs at a time.
/// </summary>
public class ZorGmFpsSampler
{
    readonly List<float> _snapshots;

    public ZorGmFpsSampler()
    {
        _snapshots = new List<float>();
    }

    /// <summary>The readings of the current (or last) measurement, in the order they were taken.</summary>
    internal IReadOnlyList<float> Snapshots => _snapshots;

    /// <summary>Starts a measurement of <paramref name="sampleCount"/> readings, <paramref name="sampleRate"/> per second of real time.</summary>
    public void TakeSample(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        _snapshots.Clear();
        CoroutineController.StartCoroutine(FpsSampler(sampleCount, sampleRate, onComplete));
    }

    public IEnumerator FpsSampler(int targetSampleCount, int sampleRate, Action<float> onComplete)
    {
        float interval = 1f / sampleRate;
        while (_snapshots.Count < targetSampleCount)
        {
            yield return new WaitForSecondsRealtime(interval);
            // One frame's own duration, not the wait's: the rate the device reaches right now.
            _snapshots.Add(1f / Time.UnscaledDeltaTime);
        }
        var kept = SkipOutliers(_snapshots, 1.0, reading => (double)reading).ToList();
        onComplete(Mean(kept.Count > 0 ? kept : _snapshots.Where(float.IsFinite).ToList()));
    }

    // Only readings that are not finite (a frame of no measured duration) leave nothing behind the
    // filter; the finite ones still tell the rate, and with none of them there is no rate to report.
    static float Mean(List<float> readings)
    {
        if (readings.Count == 0) return 0f;
        double sum = 0;
        foreach (float reading in readings) sum += reading;
        return (float)(sum / readings.Count);
    }

    /// <summary>The elements whose selected value lies within <paramref name="k"/> population standard deviations of the mean, in order.</summary>
    public static IEnumerable<T> SkipOutliers<T>(IEnumerable<T> enumerable, double k, Func<T, double> selector)
    {
        var items = enumerable as T[] ?? enumerable.ToArray();
        double mean = MeanOf(items, selector);
        double bound = Deviation(items, mean, selector) * k;
        foreach (var item in items)
        {
            // A distance that is not a number fails the test and is skipped.
            if (Math.Abs(selector(item) - mean) <= bound) yield return item;
        }
    }

    /// <summary>The population standard deviation of the selected values.</summary>
    public static double StandardDeviation<T>(IEnumerable<T> enumerable, Func<T, double> selector)
    {
        var items = enumerable as T[] ?? enumerable.ToArray();
        return Deviation(items, MeanOf(items, selector), selector);
    }

    static double MeanOf<T>(T[] items, Func<T, double> selector)
    {
        double sum = 0;
        foreach (var item in items) sum += selector(item);
        return sum / items.Length;
    }

    static double Deviation<T>(T[] items, double mean, Func<T, double> selector)
    {
        double squares = 0;
        foreach (var item in items)
        {
            double distance = selector(item) - mean;
            squares += distance * distance;
        }
        return Math.Sqrt(squares / items.Length);
    }
}
