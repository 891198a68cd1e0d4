/*
 * Checks the JSON text of the session records and the totals the reporter builds from impressions.
 * The record tests call only JsonRecord, so they open no run. The reporter tests open an offline
 * ClientRun, let Reporter construct the client on its store, record impressions, and compare
 * RawImpressionData with exact JSON text, which ties them to field order and number format as well
 * as to the counts.
 */
using Engine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>The session records' stored and sent texts, and what the reporter makes of impressions before anything is sent.</summary>
public sealed class SessionRecordTests
{
    /// <summary>
    /// The text of one entry counting three impressions; a null second argument is written as an
    /// empty string and a zero float as 0.0.
    /// </summary>
    const string NaNEntry = """{"impressionDataList":[{"n":"NaN","f":"","c":3,"r":0.0}]}""";

    public static TheoryData<object, string> Texts => new()
    {
        { new SentSessionDataContainer { impressionDataList = [new SentSessionData("123456_1700000000", 95, "{}")] },
            """{"impressionDataList":[{"k":"123456_1700000000","d":95,"i":"{}"}]}""" },
        { new SentSessionDataContainer { impressionDataList = [new SentSessionData("1_2", 0, NaNEntry)] },
            """{"impressionDataList":[{"k":"1_2","d":0,"i":"{\"impressionDataList\":[{\"n\":\"NaN\",\"f\":\"\",\"c\":3,\"r\":0.0}]}"}]}""" },
        { new ImpressionDataContainer { impressionDataList = [new ImpressionData("NaN", null, 3, 0f)] }, NaNEntry },
        { new ImpressionDataContainer(), """{"impressionDataList":[]}""" },
    };

    [Theory, MemberData(nameof(Texts))]
    public void Records_are_written_with_their_short_names_in_field_order(object record, string text)
    {
        // Both kinds of record are read back as the sent container, but only rows that started as
        // one are compared.
        Assert.Equal(text, JsonRecord.Write(record));
        var back = JsonRecord.Read<SentSessionDataContainer>(text)!;
        if (record is SentSessionDataContainer sent) Assert.Equal(sent.SentImpressionDataList, back.SentImpressionDataList);
    }

    [Fact]
    public void The_empty_text_reads_as_an_empty_list()
    {
        Assert.Empty(JsonRecord.Read<SentSessionDataContainer>("{}")!.SentImpressionDataList);
        Assert.Empty(JsonRecord.Read<ImpressionDataContainer>("{}")!.impressionDataList);
    }

    /// <summary>
    /// Seeding runs before the constructor, so stored text is already there when the client starts.
    /// The new instance is dropped because the reporter is reached through the static
    /// ZorGm.Reporting.
    /// </summary>
    static ZorGmSessionReporting Reporter(ClientRun run, Action<KeyValueStore>? before = null)
    {
        before?.Invoke(run.Store);
        _ = new ZorGm(new ZorGmGameSettings("", false, false, false));
        return ZorGm.Reporting!.SessionReporting;
    }

    [Fact]
    public void Impressions_recorded_by_format_count_per_format_and_add_up_under_NaN()
    {
        using var run = new ClientRun(online: false);
        var reporter = Reporter(run);

        reporter.SaveAdWatched(AdFormat.Banner);
        reporter.SaveAdWatched(AdFormat.Banner);
        reporter.SaveAdWatched(AdFormat.RewardedVideo);

        Assert.Equal(NaNEntry, reporter.RawImpressionData);
        Assert.Equal(NaNEntry, run.Store.GetString("gmRawImpressionData"));
    }

    [Theory]
    [InlineData(AdFormat.None, "None")]
    [InlineData(AdFormat.Native, "Native")]
    [InlineData((AdFormat)9, "9")]
    public void An_invalid_format_is_refused_and_changes_nothing(AdFormat format, string name)
    {
        using var run = new ClientRun(online: false);
        var reporter = Reporter(run);
        // A value without an enum name, such as 9, is logged as its number.
        Log.Expect("Enter a valid AdFormat! Current AdFormat: " + name);

        reporter.SaveAdWatched(format);

        Assert.Equal("{}", reporter.RawImpressionData);
        Assert.False(run.Store.HasKey("gmRawImpressionData"));
    }

    [Fact]
    public void Impressions_an_earlier_run_left_unpacked_are_added_to_not_replaced()
    {
        using var run = new ClientRun(online: false);
        var reporter = Reporter(run, store => store.SetString("gmRawImpressionData",
            """{"impressionDataList":[{"n":"NaN","f":"","c":2,"r":0.0},{"n":"net","f":"video","c":1,"r":1.5}]}"""));

        // The NaN entry goes from 2 to 3. The net/video pair matches a stored entry, so its count
        // becomes 1 + 2 = 3 and its revenue 1.5 + 0.5 = 2.0.
        reporter.SaveAdWatched(AdFormat.Interstitial);
        reporter.SaveAdWatched(new ImpressionData("net", "video", 2, 0.5f));

        Assert.Equal("""{"impressionDataList":[{"n":"NaN","f":"","c":3,"r":0.0},{"n":"net","f":"video","c":3,"r":2.0}]}""", reporter.RawImpressionData);
    }
}
