/*
 * Turns timings into percentiles and a printable summary line; Summary sorts its values before
 * calling Percentile, which depends on ascending order.
 */
using System.Globalization;

namespace Bench;

public static class Stats
{
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        // Fractional rank, interpolated between neighbours: four values at p 50 give rank 1.5,
        // halfway between the second and the third.
        double rank = p / 100.0 * (sorted.Count - 1);
        int low = (int)Math.Floor(rank);
        int high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }

    public static string Summary(IEnumerable<double> values, string unit)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"median {Percentile(sorted, 50):0.###} {unit}, p99 {Percentile(sorted, 99):0.###} {unit}, max {sorted[^1]:0.###} {unit} over {sorted.Count} samples");
    }
}
