/*
 * Checks that interpolated log lines format numbers the same way in any culture, that building a
 * line of numbers allocates nothing, and that the file sink's time stamp has a fixed shape. Tests
 * that switch CultureInfo.CurrentCulture restore it in a finally block, because the setting would
 * otherwise leak into later tests on the same thread. Built takes a line straight through the
 * interpolation handler, reads its length and releases it, so the allocation test measures
 * formatting without any sink.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;

namespace Engine.Tests;

public sealed class LogTests
{
    /// <summary>A value that logs while it is being put into another line.</summary>
    sealed class Chatty
    {
        public override string ToString()
        {
            // Runs while the outer line is half built, so the outer text must survive it; this
            // line completes first and is captured first.
            Log.Info($"inner {42}");
            return "chatty";
        }
    }

    [Fact]
    public void Interpolated_lines_read_the_same_in_every_culture_and_survive_nesting_and_growth()
    {
        var culture = CultureInfo.CurrentCulture;
        // German writes 2.8 as "2,8", so any formatting that follows the culture fails the
        // comparison.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            using var capture = Log.Capture();
            Log.Expect("long xxxxx");
            float speed = 2.8f;
            bool slowing = true;
            string? missing = null;
            string longText = new('x', 5000);

            Log.Info($"Is slowing: {(slowing ? "True" : "False")} target speed: {speed}");
            Log.Warning($"outer {new Chatty()} {1.5}");
            Log.Error($"long {longText} end");
            Log.Info($"short {missing}{-0.25f} {1.5f:F2}");

            Assert.Equal(
                new[] { "Is slowing: True target speed: 2.8", "inner 42", "outer chatty 1.5", $"long {longText} end", "short -0.25 1.50" },
                capture.Texts);
            Assert.Equal(LogSeverity.Error, capture.Lines[3].Severity);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void A_line_of_numbers_logged_every_frame_allocates_nothing()
    {
        float speed = 2.8f;
        double distance = 12.5;
        int lane = 2;
        long frame = 1234567890123;
        int Line(int i) => Built($"Is slowing: {(i % 2 == 0 ? "True" : "False")} target speed: {speed * i} {distance:F2} {lane} {frame + i:D}");

        // A first line is built before counting starts, which keeps one-time costs such as JIT
        // compilation out of the measurement.
        int length = Line(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i <= 100; i++) length += Line(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(length > 100 * 40);
        Assert.Equal(0, allocated);
    }

    static int Built(ref LogInterpolation line)
    {
        int length = line.Text.Length;
        line.Release();
        return length;
    }

    [Fact]
    public void The_file_sinks_time_stamp_does_not_follow_the_culture()
    {
        var folder = Directory.CreateTempSubdirectory("log-stamp-").FullName;
        var culture = CultureInfo.CurrentCulture;
        // Finnish writes times with dots, which a log reader would not expect.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fi-FI");
        try
        {
            // The sink is disposed before the file is read back, so the line has been written out.
            using (var sink = new FileLogSink(Path.Combine(folder, "a.log"), Path.Combine(folder, "b.log")))
                sink.Write(LogSeverity.Warning, "stamped");
            Assert.Matches(new Regex(@"^\d{4}-\d{2}-\d{2} \d{2}:\d{2}:\d{2}\.\d{3} \[warning\] stamped$"),
                File.ReadAllLines(Path.Combine(folder, "a.log")).Single());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            Directory.Delete(folder, recursive: true);
        }
    }
}
