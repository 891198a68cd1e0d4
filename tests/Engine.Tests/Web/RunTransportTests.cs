/*
 * Runs several headless engine hosts against real HTTPS servers on the loopback address, to show
 * that trust, the certificate hook and pooled connections stay with the host they belong to. The
 * constructor makes an authority and a server whose certificate it issued. Each test then builds
 * its hosts through WebRun, sends from them and compares response codes, connection ids or the
 * server's counts of held requests. WebRun.Send makes its host current first, so a test can
 * alternate between hosts.
 */
namespace Engine.Tests.Web;

/// <summary>
/// Each engine run owns its transport: the authority it was given, its certificate rule and its pooled
/// connections. A run before, after or beside it in the same process reaches only what it trusts itself.
/// </summary>
public sealed class RunTransportTests : IDisposable
{
    readonly TestAuthority _authority = new("Tracker Authority");
    readonly EchoServer _server;

    public RunTransportTests() => _server = EchoServer.Start(_authority.Issue("127.0.0.1"));

    public void Dispose()
    {
        _server.Dispose();
        _authority.Dispose();
    }

    string Url(string path = "/status/200") => _server.BaseUrl + path;

    [Fact]
    public void A_later_run_without_the_authority_is_refused_by_the_server_an_earlier_run_reached()
    {
        // The trusting host is disposed when this statement ends, before the plain one is built.
        // Trust or a pooled connection that outlived it would turn the expected 0 into 200.
        using (var trusting = WebRun.Trusting(_authority))
            Assert.Equal(200L, WebRun.Send(trusting, Url()).ResponseCode);

        using var plain = WebRun.Trusting(null);
        var refused = WebRun.Send(plain, Url());

        Assert.Equal(0L, refused.ResponseCode);
        Assert.Contains("SSL", refused.Error);
        Assert.True(refused.NeverArrived);
    }

    [Fact]
    public async Task Runs_side_by_side_on_two_threads_each_trust_only_their_own_authority()
    {
        using var other = new TestAuthority("Other Authority");
        using var otherServer = EchoServer.Start(other.Issue("127.0.0.1"));
        using var barrier = new Barrier(2);
        void Meet()
        {
            // The limit turns a failure on one thread into an exception on the other, which would
            // otherwise wait forever.
            if (!barrier.SignalAndWait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The other run never caught up.");
        }
        (string codes, string errors) Run(TestAuthority trusted)
        {
            using var capture = Log.Capture();
            using var host = WebRun.Trusting(trusted);
            // Both runs are built before either sends, and both live until both have had their answers.
            Meet();
            string codes = $"{WebRun.Send(host, Url()).ResponseCode} {WebRun.Send(host, otherServer.BaseUrl + "/status/200").ResponseCode}";
            Meet();
            return (codes, string.Join("\n", capture.TextsAt(LogSeverity.Error)));
        }

        // Each run blocks in Meet and steps its host synchronously, so LongRunning asks for a
        // thread of its own.
        var mine = Task.Factory.StartNew(() => Run(_authority), TaskCreationOptions.LongRunning);
        var theirs = Task.Factory.StartNew(() => Run(other), TaskCreationOptions.LongRunning);
        var seen = await Task.WhenAll(mine, theirs);

        // Both runs ask this class's server first and the other one second, so the codes mirror
        // each other. The empty strings show that a refused certificate logs no error.
        Assert.Equal([("200 0", ""), ("0 200", "")], seen);
    }

    [Fact]
    public void A_certificate_rule_set_in_one_run_decides_for_that_run_only()
    {
        using var strict = WebRun.Trusting(_authority);
        ServerCertificateValidation.Hook = (_, _, _, _) => false;
        using var beside = WebRun.Trusting(_authority);

        // The hook was set while the strict run was current; building the second run switches what
        // this static property reads, hence null.
        Assert.Null(ServerCertificateValidation.Hook);
        Assert.Equal(200L, WebRun.Send(beside, Url()).ResponseCode);
        Assert.Equal(0L, WebRun.Send(strict, Url()).ResponseCode);
    }

    [Fact]
    public void A_run_s_requests_share_one_connection_and_another_run_opens_its_own()
    {
        using var first = WebRun.Trusting(_authority);
        using var second = WebRun.Trusting(_authority);
        string ConnectionOf(HeadlessHost host) => EchoServer.Read(WebRun.Send(host, Url("/echo")).Text)["connection"]!;

        string firstConnection = ConnectionOf(first);

        Assert.Equal(firstConnection, ConnectionOf(first));
        Assert.NotEqual(firstConnection, ConnectionOf(second));
    }

    [Fact]
    public void A_disposed_run_s_requests_end_failed_their_connections_close_and_nothing_waiting_resumes()
    {
        var host = WebRun.Trusting(_authority);
        var yielded = WebRequest.Post(Url("/hang"), new WebForm());
        yielded.SendWebRequest();
        var awaited = WebRequest.Post(Url("/hang"), new WebForm()).SendAsync();
        WebRun.StepUntil(host, () => _server.Hanging == 2, "the server holds both requests");

        host.Dispose();

        Assert.True(yielded.IsDone);
        Assert.Equal(0L, yielded.ResponseCode);
        Assert.Null(yielded.Text);
        Assert.Equal("Request cancelled: its engine run ended", yielded.Error);
        Assert.False(yielded.NeverArrived);
        // The server notices the dropped connections in its own time, so the count is waited for.
        WebRun.WaitUntil(() => _server.Abandoned == 2, "the server sees both requests given up");
        // The awaited task stays pending for good, neither cancelled nor failed, so code after
        // such an await does not run once its run has ended.
        Assert.False(awaited.IsCompleted);
    }
}
