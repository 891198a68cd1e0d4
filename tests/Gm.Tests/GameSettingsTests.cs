/*
 * Checks how ZorGmGameSettings.CopyFrom merges a received record into local settings. Each test
 * starts from Local(), reads a second record from JSON and copies it over. Texts and the minimum
 * version are replaced only by real values, flags are always taken over, and the host's progress
 * choice stays.
 */
using Engine;
using ZorbitGM;

namespace Gm.Tests;

public sealed class GameSettingsTests
{
    /// <summary>
    /// The store id and the progress choice come from the constructor; the version 1.5 and the gift
    /// token come from the JSON copied over it.
    /// </summary>
    static ZorGmGameSettings Local()
    {
        var local = new ZorGmGameSettings("local-store-id", legacyMarketingEnabled: true, subscriptionEnabled: true, persistentProgressEnabled: true);
        local.CopyFrom(JsonRecord.Read<ZorGmGameSettings>("""{"minClientVersion":1.5,"trackProgress":true,"liveTuneEnabled":true,"adjustGiftEvent":"gift"}""")!);
        return local;
    }

    [Fact]
    public void A_record_without_values_keeps_texts_and_the_minimum_version_and_turns_every_flag_off()
    {
        var settings = Local();
        settings.CopyFrom(JsonRecord.Read<ZorGmGameSettings>("""{"minClientVersion":0}""")!);

        Assert.Equal("local-store-id", settings.AppStoreId);
        Assert.Equal("gift", settings.AdjustGiftEventToken);
        Assert.Equal(1.5f, settings.MinClientVersion);
        // A flag missing from the JSON reads as false and is copied like a sent one, so leaving it
        // out switches it off.
        Assert.False(settings.TrackProgress || settings.LiveTuneEnabled || settings.PushEnabled
                     || settings.SubscriptionEnabled || settings.LeaderboardEnabled || settings.LegacyMarketingEnabled);
        Assert.True(settings.PersistentProgressEnabled);
    }

    [Theory]
    // Any value whose magnitude is above the smallest positive single-precision value is taken, a negative one too.
    [InlineData("-1.5", -1.5f)]
    [InlineData("-3.0E-45", -2.8E-45f)]
    [InlineData("3.0E-45", 2.8E-45f)]
    // The smallest value itself, of either sign, counts as zero and keeps the local one.
    [InlineData("1.0E-45", 1.5f)]
    [InlineData("-1.0E-45", 1.5f)]
    [InlineData("-0.0", 1.5f)]
    public void The_minimum_version_is_taken_unless_it_is_as_small_as_zero(string sent, float kept)
    {
        var settings = Local();
        // The number is pasted in as text so that the JSON reader does the rounding. 3.0E-45
        // becomes twice the smallest single-precision value and is taken; 1.0E-45 becomes the
        // smallest itself and is not.
        var received = JsonRecord.Read<ZorGmGameSettings>("""{"minClientVersion":""" + sent + "}")!;

        settings.CopyFrom(received);

        Assert.Equal(kept, settings.MinClientVersion);
    }

    [Fact]
    public void Sent_values_replace_the_local_ones_but_never_the_host_s_progress_choice()
    {
        var settings = Local();
        settings.CopyFrom(JsonRecord.Read<ZorGmGameSettings>(
            """{"appStoreId":"remote","minClientVersion":2,"pushEnabled":true,"PersistentProgressEnabled":false}""")!);

        Assert.Equal("remote", settings.AppStoreId);
        Assert.Equal(2f, settings.MinClientVersion);
        Assert.True(settings.PushEnabled);
        // Local() had this on, and the record does not mention it.
        Assert.False(settings.TrackProgress);
        Assert.True(settings.PersistentProgressEnabled);
    }
}
