using Engine;
using ZorbitGM;

namespace Gm.Tests;

public sealed class GameSettingsTests
{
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
        Assert.False(settings.TrackProgress || settings.LiveTuneEnabled || settings.PushEnabled
                     || settings.SubscriptionEnabled || settings.LeaderboardEnabled || settings.LegacyMarketingEnabled);
        Assert.True(settings.PersistentProgressEnabled);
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
        Assert.False(settings.TrackProgress);
        Assert.True(settings.PersistentProgressEnabled);
    }
}
