using Engine;

namespace Engine.Tests;

/// <summary>The stopwatch measures the run's real time across pauses, and a clock that steps back never makes a span negative.</summary>
public sealed class RealTimeStopwatchTests
{
    sealed class SettableClock : IClock
    {
        public double Now { get; set; } = 1000;
    }

    public static TheoryData<double[], double> Cases => new()
    {
        // clock readings at start, stop, start, stop ...; seconds measured
        { [1000, 1004.5], 4.5 },
        { [1000, 1002, 1050, 1051], 3 },
        { [1000, 400], 0 },
        { [1000, 1003, 10, 12], 5 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Spans_between_start_and_stop_add_up_and_none_is_negative(double[] readings, double seconds)
    {
        var clock = new SettableClock();
        using var runtime = new EngineRuntime(new EngineOptions { StorePath = "" }, clock, new ScriptedInput());
        runtime.MakeCurrent();
        var stopwatch = new RealTimeStopwatch();

        for (int i = 0; i < readings.Length; i++)
        {
            clock.Now = readings[i];
            if (i % 2 == 0) stopwatch.Start();
            else stopwatch.Stop();
        }

        Assert.Equal(seconds, stopwatch.Elapsed, 6);
        stopwatch.Reset();
        Assert.Equal((0.0, false), (stopwatch.Elapsed, stopwatch.IsRunning));
    }
}
