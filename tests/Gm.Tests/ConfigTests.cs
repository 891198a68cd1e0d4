/*
 * Checks how ZorGmConfig turns stored texts and numbers into typed values and back. Each test
 * starts a ClientRun, which supplies the store, the clock and the device, and only then builds the
 * config, because the constructor already reads and writes that store. From there a test goes one
 * of two ways: it sets a property and looks at the raw key, or it writes the raw key and reads the
 * property. Tests that depend on culture switch it around these steps.
 */
using System.Globalization;
using Engine;
using ZorbitGM;

namespace Gm.Tests;

public sealed class ConfigTests
{
    /// <summary>
    /// One minute before midnight UTC, so a short run is enough to cross into the next calendar
    /// day.
    /// </summary>
    static readonly DateTimeOffset LateEvening = new(2026, 3, 5, 23, 59, 0, TimeSpan.Zero);

    [Fact]
    public void The_first_run_is_marked_once_and_the_age_counts_utc_calendar_days()
    {
        // Assigned inside the try block and used after it, so the second run can reopen the first
        // one's store.
        string folder;
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The stored date is the British long date whatever the user's culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("tr-TR");
            using var first = new ClientRun(date: LateEvening);
            folder = first.Folder;
            var config = new ZorGmConfig(7, "s3cret");
            Assert.True(config.IsFirstSession);
            // The fallback of -1 differs from the expected 0, so a key that was never written
            // would fail here.
            Assert.Equal(0, first.Store.GetInt(ZorGmConfig.IsFirstSessionKey, -1));
            Assert.Equal("05 March 2026", first.Store.GetString(ZorGmConfig.InitialLaunchTimeKey));
            Assert.Equal(0, config.UserAge);
        }
        finally { CultureInfo.CurrentCulture = culture; }

        // The first run was disposed when the try block ended. This one opens the same folder with
        // its clock at 23:59:30, so the stored first launch is found again.
        using var second = new ClientRun(folder, date: LateEvening.AddSeconds(30));
        var again = new ZorGmConfig(7, "s3cret");
        Assert.False(again.IsFirstSession);
        Assert.Equal(0, again.UserAge);
        // From 23:59:30 a minute leads to 00:00:30 on 6 March. The age becomes 1 only 90 seconds
        // after the first launch, because dates are compared and not spans of 24 hours.
        second.Host.Run(60);
        Assert.Equal(1, again.UserAge);
    }

    [Theory]
    [InlineData("de-DE", "05 March 2026", "2026-03-05")]
    [InlineData("tr-TR", "05 March 2026", "2026-03-05")]
    // Month first, as the invariant culture reads it, not day first as the user's or the British culture would.
    [InlineData("de-DE", "03/05/2026", "2026-03-05")]
    // The user's own month names are not read: the text counts as unreadable, which is now.
    [InlineData("de-DE", "05 März 2026", null)]
    [InlineData("tr-TR", "05 Mart 2026", null)]
    public void Stored_dates_are_read_in_the_invariant_culture_whatever_the_user_s(string culture, string stored, string? date)
    {
        // The clock stands at 8 March, so a stored 5 March gives an age of 3.
        using var run = new ClientRun(date: LateEvening.AddDays(3));
        var config = new ZorGmConfig(7, "s");
        // Both keys are overwritten after the config exists, so the getters must read the store on
        // access and not a value kept from construction.
        run.Store.SetString(ZorGmConfig.LastActiveAtKey, stored);
        run.Store.SetString(ZorGmConfig.InitialLaunchTimeKey, stored);
        // For an unreadable text the comparison with now is exact, which holds only while the
        // clock stands still between here and the getter.
        var expected = date is null ? WallClock.UtcNow : DateTime.Parse(date, CultureInfo.InvariantCulture);

        using var user = new UserCulture(culture);
        Assert.Equal(expected, config.LastActiveAt);
        Assert.Equal(date is null ? 0 : 3, config.UserAge);
    }

    [Fact]
    public void The_last_active_date_is_written_as_given_in_the_british_long_date_and_read_back_as_that_day()
    {
        using var run = new ClientRun();
        var config = new ZorGmConfig(7, "s");
        using var user = new UserCulture("de-DE");

        // Half an hour before the year ends in UTC: a conversion to German local time would store
        // 1 January 2027 instead.
        config.LastActiveAt = new DateTime(2026, 12, 31, 23, 30, 0, DateTimeKind.Utc);

        Assert.Equal("31 December 2026", run.Store.GetString(ZorGmConfig.LastActiveAtKey));
        // Only the day is stored, so the 23:30 is lost and midnight comes back.
        Assert.Equal(new DateTime(2026, 12, 31), config.LastActiveAt);
        // The British culture only formats; the user's stays.
        Assert.Equal("de-DE", CultureInfo.CurrentCulture.Name);
    }

    [Fact]
    public void The_device_id_is_fixed_at_the_first_run_and_a_stored_one_is_kept()
    {
        using var run = new ClientRun();
        var made = new ZorGmConfig(7, "s").DeviceId;
        Assert.False(string.IsNullOrEmpty(made));
        Assert.Equal(made, run.Store.GetString(ZorGmConfig.DeviceIdKey));

        run.Store.SetString(ZorGmConfig.DeviceIdKey, "kept-from-an-older-install");
        // A new config over the same store must take the id it finds there, since making another
        // would turn a known device into a new one.
        Assert.Equal("kept-from-an-older-install", new ZorGmConfig(7, "s").DeviceId);
    }

    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", true, "", false)]
    [InlineData("6f1c0e2a-1111-4222-8333-944455556666", false, "6f1c0e2a-1111-4222-8333-944455556666", true)]
    public void An_advertising_identifier_is_stored_unless_it_is_all_zero(string answer, bool tracking, string stored, bool raised)
    {
        using var run = new ClientRun();
        int raisedCount = 0;
        // Subscribed before the config is built, so an answer arriving during construction would
        // be counted too.
        ZorGmConfig.AdvertisingIdReceived += () => raisedCount++;
        var config = new ZorGmConfig(7, "s");
        Assert.False(config.IsAdvertisingIdReceived);

        run.AdvertisingId.Answer(answer, tracking);

        // Received means that the device has answered, not that it gave a usable identifier, so
        // this is true in both cases.
        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal(stored, config.AdvertisingId);
        Assert.Equal(raised ? 1 : 0, raisedCount);
    }

    [Fact]
    public void The_desktop_answers_as_a_device_without_an_advertising_identifier()
    {
        using var run = new ClientRun();
        // Set before the config is built, so that the config asks this service and not the
        // scripted one.
        Device.Services.AdvertisingId = new DesktopAdvertisingId();
        var config = new ZorGmConfig(7, "s");
        run.Host.Step();
        Assert.True(config.IsAdvertisingIdReceived);
        Assert.Equal("", config.AdvertisingId);
    }

    [Theory]
    [InlineData(RuntimePlatform.IOS, 1)]
    [InlineData(RuntimePlatform.Android, 2)]
    [InlineData(RuntimePlatform.Desktop, 9)]
    public void The_platform_id_follows_the_platform_or_the_simulated_one(RuntimePlatform platform, int expected)
    {
        using var run = new ClientRun(platform: platform);
        run.Store.SetString(ZorGmConfig.DeviceIdKey, "known"); // so no Android bridge is asked for one
        // Set for all three platforms, yet only the desktop reports 9: on iOS and Android the real
        // platform wins over the simulated one.
        ZorGm.SimulatePlatform = 9;
        Assert.Equal(expected, new ZorGmConfig(7, "s").PlatformId);
    }

    [Theory]
    [InlineData("1.12", 1.12f)]
    [InlineData("2", 2f)]
    [InlineData("1.2.3", 0f)]
    public void The_client_version_is_the_application_version_as_a_number(string version, float expected)
    {
        // "1.2.3" has two points and so is no number, which gives 0 and not 1.2.
        using var run = new ClientRun(version: version);
        Assert.Equal(expected, new ZorGmConfig(7, "s").ClientVersion);
    }

    [Fact]
    public void Stored_flags_read_true_only_for_exactly_one_and_an_unreadable_date_is_today()
    {
        using var run = new ClientRun();
        var config = new ZorGmConfig(7, "s");
        // Any non-zero value might pass for true; 2 shows that the getter compares with 1.
        run.Store.SetInt(ZorGmConfig.IsPushTokenSentKey, 2);
        Assert.False(config.IsPushTokenSent);
        config.IsPushTokenSent = true;
        Assert.Equal(1, run.Store.GetInt(ZorGmConfig.IsPushTokenSentKey));

        run.Store.SetString(ZorGmConfig.InitialLaunchTimeKey, "not a date");
        // An unreadable first launch is taken as now, and now lies zero days back.
        Assert.Equal(0, config.UserAge);
        Assert.Null(config.PushToken);
    }
}
