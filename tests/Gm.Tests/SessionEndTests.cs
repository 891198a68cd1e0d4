using System.Text.Json.Nodes;
using Engine;
using ZorbitGames;

namespace Gm.Tests;

/// <summary>
/// A run that ends is paused and loses the focus before it quits, as a phone's app is: the client's clock
/// stops there, so the seconds since the last 30-second interval become a record, stored before it is
/// sent, which the run still delivers.
/// </summary>
public sealed class SessionEndTests : IDisposable
{
    readonly LocalTracker _tracker = new();

    public void Dispose() => _tracker.Dispose();

    static long[] Durations(JsonNode container) => container["impressionDataList"]?.AsArray().Select(r => (long)r!["d"]!).ToArray() ?? [];

    [Theory]
    [InlineData(12, new long[] { 12 })]
    [InlineData(45, new long[] { 30, 15 })]
    public void The_seconds_since_the_last_interval_become_a_record_when_the_run_ends(double played, long[] delivered)
    {
        var seen = new List<string>();
        using (var session = new SessionRun(_tracker))
        {
            ZorGmControllerBase.PauseStateChanged += paused => seen.Add("pause " + paused);
            ZorGmControllerBase.FocusStateChanged += focused => seen.Add("focus " + focused);
            ZorGmControllerBase.ApplicationQuit += () => seen.Add("quit");
            session.StartUntilReady();
            // Added after the client's own handler, so it runs right after the pause made the record and sent it,
            // while the upload is still out: a fast answer is handed over later in the same frame, and reading
            // the store after the frame would find it already emptied.
            (bool uploading, string stored)? atPause = null;
            ZorGmControllerBase.PauseStateChanged += _ =>
                atPause = (session.Reporting.IsSessionDeliveryPending, session.Reporting.SessionReporting.SentSessionData);
            session.Play(played);

            session.Run.Host.Runtime.ReportEnding();
            session.Run.Host.Step(0f);
            Assert.Equal(["pause True", "focus False"], seen);
            var (uploading, stored) = Assert.NotNull(atPause);
            Assert.True(uploading, "the pause sent no upload");
            var durations = Durations(JsonNode.Parse(stored)!);
            Assert.True(durations.Length > 0, "nothing was stored when the upload went out: " + stored);
            Assert.Equal(delivered[^1], durations[^1]);

            session.Settle();
            var summary = session.PlayingTime();
            Assert.Equal(delivered, summary["records"]!.AsArray().Select(r => (long)r!["duration"]!));
            Assert.All(summary["records"]!.AsArray(), r => Assert.True((bool)r!["confirmed"]!));
        }
        Assert.Equal(["pause True", "focus False", "quit"], seen);
    }
}
