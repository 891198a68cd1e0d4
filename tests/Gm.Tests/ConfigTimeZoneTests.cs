using System.Reflection;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// Tests that move the process's local time zone, which every thread shares, so they run alone, after
/// the tests that may run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LocalTimeZoneCollection
{
    public const string Name = "local time zone";
}

/// <summary>The stored first-launch date is the UTC calendar day, whatever the device's time zone.</summary>
[Collection(LocalTimeZoneCollection.Name)]
public sealed class ConfigTimeZoneTests
{
    // Fixed offsets without daylight saving; the signs of these zone names are the reverse of the offsets.
    const string TenHoursBehind = "Etc/GMT+10";
    const string FourteenHoursAhead = "Etc/GMT-14";

    [Theory]
    // 20:00 local, ten hours behind, is 06:00 UTC on the next day.
    [InlineData(TenHoursBehind, "2026-03-05T20:00:00", "06 March 2026")]
    // 09:00 local, fourteen hours ahead, is 19:00 UTC on the day before.
    [InlineData(FourteenHoursAhead, "2026-03-06T09:00:00", "05 March 2026")]
    public void A_local_first_launch_time_is_stored_as_its_utc_day(string zone, string local, string stored)
    {
        InZone(zone, () =>
        {
            using var run = new ClientRun();
            var config = new ZorGmConfig(7, "s");
            var launch = DateTime.SpecifyKind(DateTime.Parse(local, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Local);

            // Only the class itself writes the first-launch time, so the test reaches its setter as the class does.
            typeof(ZorGmConfig).GetProperty("InitialLaunchTime", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(config, launch);

            Assert.Equal(stored, run.Store.GetString(ZorGmConfig.InitialLaunchTimeKey));
        });
    }

    [Fact]
    public void A_first_run_late_in_the_utc_day_stores_that_day_in_a_zone_already_on_the_next()
    {
        InZone(FourteenHoursAhead, () =>
        {
            using var run = new ClientRun(date: new DateTimeOffset(2026, 3, 5, 23, 59, 0, TimeSpan.Zero));
            var config = new ZorGmConfig(7, "s");
            Assert.True(config.IsFirstSession);
            Assert.Equal("05 March 2026", run.Store.GetString(ZorGmConfig.InitialLaunchTimeKey));
            Assert.Equal(0, config.UserAge);
        });
    }

    /// <summary>Runs the action with the process's local time zone set to the named one, then puts the old one back.</summary>
    static void InZone(string zone, Action action)
    {
        string? before = Environment.GetEnvironmentVariable("TZ");
        try
        {
            Environment.SetEnvironmentVariable("TZ", zone);
            TimeZoneInfo.ClearCachedData();
            Assert.Equal(zone, TimeZoneInfo.Local.Id);
            action();
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", before);
            TimeZoneInfo.ClearCachedData();
        }
    }
}
