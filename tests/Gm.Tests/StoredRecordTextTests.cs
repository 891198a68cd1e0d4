/*
 * Pins the exact JSON text of the stored and sent record kinds. Each row of Texts pairs a factory
 * with its expected text; the test writes the record, reads that text into an object from Blank,
 * and writes it again. Comparing text on both legs catches a renamed, reordered or dropped field
 * without needing equality on the records. A new kind of record needs a row in Texts and a case in
 * Blank, which throws for a type it doesn't know.
 */
using Engine;
using ZorbitGM;
using ZorbitUtils;

namespace Gm.Tests;

/// <summary>
/// The texts the client stores and sends, as earlier builds wrote them: a build must write the same
/// bytes and read them back to the same records, so stored files of earlier runs and the tracker still agree.
/// </summary>
public sealed class StoredRecordTextTests
{
    static StoppedProgress Stopped(string name, int count, int seconds, int status, string id, bool sent) =>
        new() { stepName = name, stepCount = count, stepDuration = seconds, status = status, id = id, sent = sent };

    /// <summary>
    /// Keys each record by its own id, so a1 and b2 appear both in m_keys and inside the matching
    /// values. The expected text lists them in the order they are added here.
    /// </summary>
    static SerializableDictionary<string, StoppedProgress> StoppedMap()
    {
        var map = new SerializableDictionary<string, StoppedProgress>();
        foreach (var record in new[] { Stopped("L001", 2, 95, 1, "a1", true), Stopped("L002", 1, 0, 2, "b2", false) })
            map[record.id] = record;
        return map;
    }

    /// <summary>
    /// Factories, so each call yields a fresh record. The received settings row reads only three
    /// fields, yet its expected text holds the whole set, with absent strings as "" and absent
    /// flags as false. The impressions row covers a null name written as "" and a small float
    /// written as 1.0E-07.
    /// </summary>
    public static TheoryData<string, Func<object>, string> Texts => new()
    {
        { "stopped progress", StoppedMap,
            """{"m_keys":["a1","b2"],"m_values":[{"stepName":"L001","stepCount":2,"stepDuration":95,"status":1,"id":"a1","sent":true},{"stepName":"L002","stepCount":1,"stepDuration":0,"status":2,"id":"b2","sent":false}]}""" },
        { "empty stopped progress", () => new SerializableDictionary<string, StoppedProgress>(),
            """{"m_keys":[],"m_values":[]}""" },
        { "running progress", () => new SerializableDictionary<string, PlayerProgress> { ["L003"] = new() { stepName = "L003", stepDuration = 12 } },
            """{"m_keys":["L003"],"m_values":[{"stepName":"L003","stepCount":0,"stepDuration":12,"status":0}]}""" },
        { "progress on the wire", () => new PlayerProgressCollection { ProgressList = [new() { stepName = "L001", stepCount = 1, stepDuration = 7, status = 1 }] },
            """{"ProgressList":[{"stepName":"L001","stepCount":1,"stepDuration":7,"status":1}]}""" },
        { "received settings", () => JsonRecord.Read<ZorGmGameSettings>("""{"minClientVersion":1.5,"trackProgress":true,"adjustGiftEvent":"gift"}""")!,
            """{"adjustFirstOpenEvent":"","adjustFirstLevelCompletedEvent":"","adjustInterstitialAttemptEvent":"","adjustInterstitialShowEvent":"","adjustRewardedShowEvent":"","adjustPaymentInitEvent":"","adjustGiftEvent":"gift","minClientVersion":1.5,"appStoreId":"","trackProgress":true,"pushEnabled":false,"liveTuneEnabled":false,"subscriptionEnabled":false,"leaderboardEnabled":false,"legacyMarketingEnabled":false,"PersistentProgressEnabled":false}""" },
        { "host settings", () => new GameSettings { AppStoreId = "store", PersistentProgressEnabled = true },
            """{"AppStoreId":"store","PersistentProgressEnabled":true,"SubscriptionEnabled":false,"LegacyMarketingEnabled":false}""" },
        { "impressions", () => new ImpressionDataContainer { impressionDataList = [new("net", "video", 2, 0.5f), new(null, "banner", 1, 1e-7f)] },
            """{"impressionDataList":[{"n":"net","f":"video","c":2,"r":0.5},{"n":"","f":"banner","c":1,"r":1.0E-07}]}""" },
    };

    // A blank record of each kind, as a run that reads the stored text starts from.
    static object Blank(object record) => record switch
    {
        SerializableDictionary<string, StoppedProgress> => new SerializableDictionary<string, StoppedProgress>(),
        SerializableDictionary<string, PlayerProgress> => new SerializableDictionary<string, PlayerProgress>(),
        PlayerProgressCollection => new PlayerProgressCollection(),
        ZorGmGameSettings => new ZorGmGameSettings(),
        GameSettings => new GameSettings(),
        ImpressionDataContainer => new ImpressionDataContainer(),
        _ => throw new ArgumentException(record.GetType().Name),
    };

    [Theory, MemberData(nameof(Texts))]
    public void Records_are_written_and_read_as_earlier_builds_wrote_them(string what, Func<object> record, string text)
    {
        Assert.Equal(text, JsonRecord.Write(record()));

        // The factory runs again only to pick the type; none of its values reach the blank object,
        // so whatever the second write shows came from the text or from defaults.
        var read = Blank(record());
        Assert.True(JsonRecord.TryReadInto(read, text, out var error), what + ": " + error);
        Assert.Equal(text, JsonRecord.Write(read));
    }
}
