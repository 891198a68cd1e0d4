/*
 * Tests the judgement of a tracker answer at two levels. The first theory gives status and body
 * straight to ZorGmHelper.Judge. The second runs each sender against each kind of answer from a
 * real local tracker: it lets start-up traffic finish, sets the fault on that sender's endpoint,
 * starts the sender, and then checks whether the client's own state counts the data as delivered.
 * Senders and Faults are independent tables joined by SenderCases, so a new row in either is tried
 * against the whole other table.
 */
using Engine;
using GreenWave.Tracker.Configuration;
using ZorbitCoroutine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// Every sender asks one verdict of the tracker's answer: only HTTP 200 with the envelope's return code 0
/// counts as accepted, and everything else keeps what was sent for a later try.
/// </summary>
public sealed class VerdictTests : IDisposable
{
    const string NoEnvelope = "Response CAN NOT be parsed";
    /// <summary>
    /// Stops before the number, so one text serves the rows with codes -1 and 3 as well as those
    /// with an unreadable or missing code.
    /// </summary>
    const string BadCode = "Server Error! ServerReturnCode:";

    /// <summary>
    /// The body matters only at status 200: 201 and 403 are refused and 500 is retried even with
    /// return code 0. At 200 a quoted "0" counts as zero, a present but wrong code is refused, and
    /// a missing code or broken JSON is retried. Among the other statuses, 0, 408, 429, 500 and 503
    /// are retried, and the remaining ones refused.
    /// </summary>
    public static TheoryData<long, string?, ZorGmVerdict, string?> Answers => new()
    {
        // status, body, verdict, the parse line a 200 that is no acceptance logs
        { 200, """{"ServerReturnCode":0}""", ZorGmVerdict.Accepted, null },
        { 200, """{"ServerReturnCode":"0","playerId":5}""", ZorGmVerdict.Accepted, null },
        { 200, """{"ServerReturnCode":-1,"reason":"no"}""", ZorGmVerdict.Refused, BadCode },
        { 200, """{"ServerReturnCode":3}""", ZorGmVerdict.Refused, BadCode },
        { 200, """{"ServerReturnCode":"abc"}""", ZorGmVerdict.Refused, BadCode },
        { 200, """{"playerId":5}""", ZorGmVerdict.RetryLater, BadCode },
        { 200, """[0]""", ZorGmVerdict.RetryLater, BadCode },
        { 200, """{"ServerReturnCode":0""", ZorGmVerdict.RetryLater, NoEnvelope },
        { 200, "", ZorGmVerdict.RetryLater, NoEnvelope },
        { 200, null, ZorGmVerdict.RetryLater, NoEnvelope },
        { 0, null, ZorGmVerdict.RetryLater, null },
        { 201, """{"ServerReturnCode":0}""", ZorGmVerdict.Refused, null },
        { 302, null, ZorGmVerdict.Refused, null },
        { 400, """{"ServerReturnCode":2}""", ZorGmVerdict.Refused, null },
        { 403, """{"ServerReturnCode":0}""", ZorGmVerdict.Refused, null },
        { 404, "<html>not here</html>", ZorGmVerdict.Refused, null },
        { 408, """{"ServerReturnCode":0}""", ZorGmVerdict.RetryLater, null },
        { 429, null, ZorGmVerdict.RetryLater, null },
        { 500, """{"ServerReturnCode":0}""", ZorGmVerdict.RetryLater, null },
        { 503, "busy", ZorGmVerdict.RetryLater, null },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_200_with_return_code_zero_is_accepted(long status, string? body, ZorGmVerdict verdict, string? parseLine)
    {
        using var run = new ClientRun();
        if (parseLine is not null) Log.Expect(parseLine);

        Assert.Equal(verdict, ZorGmHelper.Judge(status, body));
    }

    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    /// <summary>A sender: its endpoint, its failure line, what starts it, and whether what it sent was taken.</summary>
    public sealed record Sender(string Name, string Endpoint, string FailureLine, Action<SessionRun> Start, Func<SessionRun, bool> Delivered)
    {
        /// <summary>
        /// Replaces the record's generated text, which would list the endpoint and delegates, with
        /// the short name in test output.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Shared with the static A/B sender, which clears it at each start. Delivery requires exactly
    /// one callback with true, so a missing, repeated or false answer fails.
    /// </summary>
    static readonly List<bool> AbAnswers = new();

    /// <summary>
    /// Delivered looks at what the client keeps: an emptied store key, a flag that was set, or
    /// nothing left undelivered. The confirmation row first puts a key of the current player in the
    /// store, so there is something to confirm. Endpoint must match the request's own endpoint, or
    /// the fault would not touch it.
    /// </summary>
    static readonly Sender[] Senders =
    [
        new("progress", "updatePlayerProgress", "UpdatePlayerProgress REJECTED!",
            _ => { ZorGm.PlayerProgress!.StartProgress(); ZorGm.PlayerProgress.StopProgress(1); },
            _ => !ZorGm.PlayerProgress!.HasUndelivered),
        new("session data", "updateSessionData", "ReportSessionForNewMarketing FAILED!",
            s => s.Pause(true),
            s => s.Store.GetString("gmSentImpressionData", "{}") == "{}"),
        new("confirmation", "updateSessionDataSuccess", "NotifyServer FAILED!",
            s => { s.Store.SetString("gmUpdatedSessionDataKeys", ZorGm.PlayerId + "_1700000000"); ZorGm.Reporting!.SessionReporting.NotifyServerWithKeys(); },
            s => s.Store.GetString("gmUpdatedSessionDataKeys", "") == ""),
        new("push token", "updatePlayerPushAttributes", "Push Attributes Update FAILED!",
            _ => ZorGm.Reporting!.UpdatePushToken("token-1", "signal-1"),
            _ => ZorGm.Config!.IsPushTokenSent),
        new("A/B attributes", "updatePlayerAbTestAttributes", "AB Test update FAILED!",
            _ => { AbAnswers.Clear(); ZorGm.Reporting!.UpdateAbTestAttributes(3, 1, AbAnswers.Add); },
            _ => AbAnswers.SequenceEqual([true])),
        new("advertiser id", "updatePlayerAdvertiserId", "Player Advertising Id could NOT be updated!",
            _ => { ZorGm.Config!.AdvertisingId = "3f1c2a9e-0000-4000-8000-000000000001"; ZorGm.Reporting!.UpdatePlayerAdvertisingId(true); },
            _ => ZorGm.Config!.IsAdvertisingIdUpdated),
        new("performance", "performance", "Performance report REJECTED!",
            _ => CoroutineController.StartCoroutine(ZorGm.LiveTune!.ReportPerformanceRoutine(7, 30, 58)),
            _ => PerformanceSent),
    ];

    /// <summary>
    /// Performance reports are judged by their success line in the log, which the test copies here
    /// because Delivered only receives the session.
    /// </summary>
    static bool PerformanceSent;

    /// <summary>What the tracker answers, and the parse line that answer makes the client log.</summary>
    static readonly (string name, FaultSettings faults, string? parseLine)[] Faults =
    [
        ("accepted", new FaultSettings(), null),
        ("code -1", new FaultSettings { ReturnCodeEndpoint = "?", ReturnCode = -1 }, "Server Error! ServerReturnCode: -1"),
        ("code 3", new FaultSettings { ReturnCodeEndpoint = "?", ReturnCode = 3 }, "Server Error! ServerReturnCode: 3"),
        ("cut-off body", new FaultSettings { FaultyEndpoint = "?", MalformedBody = true }, "Response CAN NOT be parsed"),
        ("404 with an envelope", new FaultSettings { FaultyEndpoint = "?", ErrorShare = 1, ErrorStatus = 404, ErrorBody = """{"ServerReturnCode":0}""" }, null),
        ("403 with code -1", new FaultSettings { FaultyEndpoint = "?", ErrorShare = 1, ErrorStatus = 403, ErrorBody = """{"ServerReturnCode":-1}""" }, null),
        ("500", new FaultSettings { FaultyEndpoint = "?", ErrorShare = 1, ErrorStatus = 500 }, null),
        ("429", new FaultSettings { FaultyEndpoint = "?", ErrorShare = 1, ErrorStatus = 429 }, null),
        ("dropped connection", new FaultSettings { FaultyEndpoint = "?", DropConnection = true }, null),
    ];

    /// <summary>
    /// Crosses the tables: 7 senders and 9 answers give 63 cases. The answer travels as its name
    /// and is looked up again in the test, so names in Faults must be unique.
    /// </summary>
    public static TheoryData<Sender, string> SenderCases()
    {
        var cases = new TheoryData<Sender, string>();
        foreach (var sender in Senders)
            foreach (var fault in Faults) cases.Add(sender, fault.name);
        return cases;
    }

    /// <summary>
    /// Swaps the "?" in a row for the sender's endpoint and leaves null as null, so the accepted
    /// row stays without a fault. The with expression makes a copy, so the shared row is unchanged
    /// for the next case.
    /// </summary>
    static FaultSettings For(FaultSettings faults, string endpoint) => faults with
    {
        ReturnCodeEndpoint = faults.ReturnCodeEndpoint is null ? null : endpoint,
        FaultyEndpoint = faults.FaultyEndpoint is null ? null : endpoint,
    };

    [Theory]
    [MemberData(nameof(SenderCases))]
    public void Every_sender_counts_only_an_accepted_answer_as_delivered(Sender sender, string answer)
    {
        var (_, faults, parseLine) = Faults.Single(f => f.name == answer);
        bool accepted = answer == "accepted";
        using var session = new SessionRun(_tracker);
        session.StartUntilReady();
        // Start-up requests must be finished before the fault is set and the log captured, or
        // their lines and results could mix with the sender's. The two seconds played next give
        // the session data sender playing time to report.
        session.Settle();
        session.Play(2);
        using var log = Log.Capture();
        _tracker.Faults(For(faults, sender.Endpoint));
        if (!accepted) Log.Expect(sender.FailureLine);
        if (parseLine is not null) Log.Expect(parseLine);

        // Static, so a true left by an earlier case has to be cleared.
        PerformanceSent = false;
        sender.Start(session);
        // The virtual clock holds while a request is out, so one second is enough however slowly
        // the tracker answers.
        session.Play(1);
        // Must come before Delivered is asked, since the performance sender reads this field.
        PerformanceSent = log.Texts.Any(l => l.Contains("Performance report is sent!"));

        Assert.Equal(accepted, sender.Delivered(session));
    }
}
