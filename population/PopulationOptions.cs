using GreenWave.Tracker.Clock;

namespace GreenWave.Population;

/// <summary>What a population is: how many installations over how many days from which seed, where they keep their data and which tracker they talk to.</summary>
public sealed record PopulationOptions
{
    public required int Devices { get; init; }
    public required int Days { get; init; }
    public required int Seed { get; init; }

    /// <summary>Runs side by side; one per core by default.</summary>
    public int Parallel { get; init; } = Environment.ProcessorCount;

    /// <summary>Holds a folder per installation and, for the embedded tracker, its data.</summary>
    public required string DataFolder { get; init; }

    /// <summary>An external tracker; null starts the reference tracker in this process, in the data folder.</summary>
    public TrackerTarget? Tracker { get; init; }

    /// <summary>
    /// The clock of an external tracker started with it, which the driver moves to each simulated day;
    /// the embedded tracker always gets one. Without one, an external tracker dates what it stores by its own clock.
    /// </summary>
    public SimulatedCalendar? Calendar { get; init; }

    /// <summary>
    /// Told each simulated day (its midnight, UTC) before the day is played, after <see cref="Calendar"/> moved
    /// to it: for trackers in processes of their own, whose clocks are moved through their admin API.
    /// </summary>
    public Action<DateTimeOffset>? DayBegins { get; init; }

    /// <summary>The first simulated day, at midnight UTC: by default the days played end yesterday.</summary>
    public DateTimeOffset? FirstDay { get; init; }

    public DateTimeOffset FirstDayOrDefault => FirstDay ?? new DateTimeOffset(DateTime.UtcNow.Date, TimeSpan.Zero).AddDays(-Days);
}
