/*
 * Exercises web requests from a headless engine host against a real local HTTPS server: how forms
 * are encoded, how failures are reported, when time-outs fire, and how answers reach polling,
 * routines and awaits. The first class shares one host, authority and server per test, while the
 * second builds its own so that it can vary the certificate and the hook. A request completes only
 * when the host is stepped, so tests either step it until a condition holds or wait without
 * stepping to look at the state between frames. Steps of 0 leave the engine clock alone.
 */
using System.Net.Security;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    readonly TestAuthority _authority = new();
    readonly HeadlessHost _host;
    readonly EchoServer _server;

    public WebRequestTests()
    {
        // Tests that call WebRequest.Post directly name no host and rely on this one being the
        // current run.
        _host = WebRun.Trusting(_authority);
        _server = EchoServer.Start(_authority.Issue("127.0.0.1", "localhost"));
    }

    /// <summary>
    /// A test may end with a request still held at "/hang". Disposing the server cancels the token
    /// those handlers wait on, so they return and the server can stop.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
        _authority.Dispose();
    }

    WebRequest Send(string path, WebForm? form = null, Action<WebRequest>? configure = null) =>
        WebRun.Send(_host, _server.BaseUrl + path, form, configure);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Fields_go_out_in_order_url_encoded_and_never_ask_to_continue(bool chunked)
    {
        // The value "x y&z=ü" covers the escapes: the space becomes +, & becomes %26, = becomes
        // %3D, and ü becomes its two UTF-8 bytes, %C3%BC. A null value still sends its key, as
        // "empty=".
        var form = new WebForm();
        form.AddField("clientApiVersion", "1.2");
        form.AddField("name", "x y&z=ü");
        form.AddField("gameId", 42);
        form.AddField("empty", (string?)null);

        var request = Send("/echo", form, r => r.ChunkedTransfer = chunked);

        Assert.True(request.ResponseCode == 200, request.Error);
        Assert.Null(request.Error);
        var seen = EchoServer.Read(request.Text);
        Assert.Equal("clientApiVersion=1.2&name=x+y%26z%3D%C3%BC&gameId=42&empty=", seen["body"]);
        Assert.Equal("application/x-www-form-urlencoded; charset=utf-8", seen["contentType"]);
        Assert.Equal("", seen["expect"]);
        // A chunked body carries no length header. Otherwise the length counts bytes, which equals
        // the string length here because the encoded body is pure ASCII.
        if (chunked)
        {
            Assert.Equal("chunked", seen["transferEncoding"]);
            Assert.Null(seen["contentLength"]);
        }
        else
        {
            Assert.Equal("", seen["transferEncoding"]);
            Assert.Equal(seen["body"]!.Length.ToString(), seen["contentLength"]);
        }
    }

    /// <summary>
    /// An answered error fills all three: code, body text and Error. A transport failure leaves the
    /// code at 0 and the text null.
    /// </summary>
    [Fact]
    public void An_error_status_keeps_its_code_and_body_and_says_what_it_was()
    {
        var request = Send("/status/503");
        Assert.Equal(503L, request.ResponseCode);
        Assert.Equal("status 503", request.Text);
        Assert.Contains("503", request.Error);
    }

    [Fact]
    public void A_closed_port_gives_code_zero_and_the_transport_error()
    {
        var request = WebRun.Send(_host, $"https://127.0.0.1:{WebRun.ClosedPort()}/echo");

        Assert.Equal(0L, request.ResponseCode);
        Assert.Null(request.Text);
        Assert.Contains("refused", request.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Each row holds the outcome, the expected NeverArrived and a fragment of the expected error,
    /// where null means no error. The outcome text is also the key of the switch in the test, so a
    /// changed text must change in both places; one that matches no arm sends to "/status/200".
    /// </summary>
    public static TheoryData<string, bool, string?> Arrivals => new()
    {
        { "refused: nothing listens on the port", true, "refused" },
        { "the handshake fails: no authority of the run vouches for the certificate", true, "SSL" },
        { "the server holds it until the time-out", false, "Request timeout" },
        { "the server drops the connection in the middle of the answer", false, "reset" },
        { "answered 503", false, "503" },
        { "answered 200", false, null },
    };

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Only_a_connection_that_could_not_be_made_says_the_request_never_arrived(string outcome, bool neverArrived, string? error)
    {
        var request = outcome switch
        {
            "refused: nothing listens on the port" => WebRun.Send(_host, $"https://127.0.0.1:{WebRun.ClosedPort()}/status/200"),
            "the handshake fails: no authority of the run vouches for the certificate" => SentToAStranger(),
            "the server holds it until the time-out" => HeldUntilTheTimeOut(),
            "the server drops the connection in the middle of the answer" => Send("/cut"),
            "answered 503" => Send("/status/503"),
            _ => Send("/status/200"),
        };

        Assert.Equal(neverArrived, request.NeverArrived);
        if (error is null) Assert.Null(request.Error);
        else Assert.Contains(error, request.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Send returns only once the request is done, so the server can be disposed on the way out.
    /// </summary>
    WebRequest SentToAStranger()
    {
        using var stranger = EchoServer.Start(TestAuthority.SelfSigned("127.0.0.1"));
        return WebRun.Send(_host, stranger.BaseUrl + "/status/200");
    }

    // The time-out comes only once the server holds the request, so it surely came after the connection.
    WebRequest HeldUntilTheTimeOut()
    {
        var request = WebRequest.Post(_server.BaseUrl + "/hang", new WebForm());
        request.Timeout = 5;
        request.SendWebRequest();
        WebRun.StepUntil(_host, () => _server.Hanging == 1, "the server holds the request");
        // The waiting steps moved the clock by 0, so this single step of 6 is what passes the
        // limit of 5.
        _host.Step(6f);
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public void The_time_out_runs_on_the_engine_s_real_time_clock()
    {
        var request = WebRequest.Post(_server.BaseUrl + "/hang", new WebForm());
        request.Timeout = 5;
        var operation = request.SendWebRequest();

        // After 4 the limit of 5 has not been reached; 1.5 more makes 5.5 and ends the request.
        // The engine clock alone decides, so the test need not wait for the server.
        _host.Step(4f);
        Assert.False(operation.IsDone);
        _host.Step(1.5f);

        Assert.True(operation.IsDone);
        Assert.Equal(0L, request.ResponseCode);
        Assert.Equal("Request timeout", request.Error);
    }

    [Fact]
    public void Between_frames_a_host_can_wait_for_the_answers_and_the_next_frame_hands_them_over()
    {
        var answered = WebRequest.Post(_server.BaseUrl + "/status/200", new WebForm());
        answered.SendWebRequest();
        // No step is passed, so no frame runs while waiting: the answer has come in, yet IsDone
        // stays false until a frame hands it over.
        WebRun.WaitUntil(() => _host.Runtime.WebAnswersReady, "the answer is in");
        Assert.False(answered.IsDone);

        var held = WebRequest.Post(_server.BaseUrl + "/hang", new WebForm());
        held.SendWebRequest();
        WebRun.WaitUntil(() => _server.Hanging == 1, "the server holds the second request");
        // One request has its answer and one is held, and that reads as not ready: a single
        // unanswered request is enough to make it false.
        Assert.False(_host.Runtime.WebAnswersReady);

        // This frame delivers the finished answer and leaves the held request as the only one in
        // flight.
        _host.Step(0f);
        Assert.Equal((true, 200L, false), (answered.IsDone, answered.ResponseCode, held.IsDone));
        Assert.Equal(1, _host.Runtime.WebRequestsInFlight);
        Assert.False(_host.Runtime.WebAnswersReady);
    }

    [Fact]
    public void A_routine_yields_the_request_and_reads_the_answer_when_it_resumes()
    {
        string? seen = null;
        var request = WebRequest.Post(_server.BaseUrl + "/status/200", new WebForm());
        // The routine sends the request itself on its first run, and its resumption sets the
        // string that ends the wait.
        _host.Runtime.Routines.StartUnowned(Wait());
        WebRun.StepUntil(_host, () => seen is not null, "the routine has read the answer");
        Assert.Equal("200 status 200", seen);

        System.Collections.IEnumerator Wait()
        {
            yield return request.SendWebRequest();
            seen = $"{request.ResponseCode} {request.Text}";
        }
    }

    [Fact]
    public void An_await_begun_in_a_frame_resumes_on_the_main_thread_in_a_later_frame()
    {
        var waiter = new GameObject("waiter").AddComponent<AwaitingComponent>();
        // Start reads this address, so the test depends on Start running in a later step and not
        // inside AddComponent.
        waiter.Url = _server.BaseUrl + "/status/200";
        int mainThread = Environment.CurrentManagedThreadId;

        WebRun.StepUntil(_host, () => waiter.ResumedOnThread != 0, "the await has resumed");

        Assert.Equal(mainThread, waiter.ResumedOnThread);
        Assert.True(waiter.ResumedInFrame > waiter.SentInFrame);
        Assert.Equal(200L, waiter.Code);
    }

    sealed class AwaitingComponent : Component
    {
        public string Url = "";
        public int SentInFrame, ResumedInFrame, ResumedOnThread;
        public long Code;

        protected override async void Start()
        {
            SentInFrame = Time.FrameCount;
            var request = await WebRequest.Post(Url, new WebForm()).SendAsync();
            Code = request.ResponseCode;
            ResumedInFrame = Time.FrameCount;
            // Assigned last because the test polls this field as its signal: managed thread ids
            // are never 0, and by now the code and frame are already stored.
            ResumedOnThread = Environment.CurrentManagedThreadId;
        }
    }
}

/// <summary>The run's certificate rule and the authority it trusts decide together; validation never goes off.</summary>
public sealed class ServerCertificateTests
{
    static WebRequest SendTo(HeadlessHost host, EchoServer server) => WebRun.Send(host, server.BaseUrl + "/status/200");

    [Fact]
    public void Without_a_trusted_authority_a_certificate_is_rejected()
    {
        using var stranger = new TestAuthority("Stranger");
        using var server = EchoServer.Start(stranger.Issue("127.0.0.1"));
        using var host = WebRun.Trusting(null);
        var request = SendTo(host, server);
        Assert.Equal(0L, request.ResponseCode);
        Assert.Contains("SSL", request.Error);
    }

    [Fact]
    public void A_certificate_from_the_trusted_authority_reaches_the_rule_with_no_policy_errors()
    {
        // The authority comes before the host, which is given the path of its certificate file.
        using var authority = new TestAuthority();
        using var host = WebRun.Trusting(authority);
        using var server = EchoServer.Start(authority.Issue("127.0.0.1"));
        var seen = new List<SslPolicyErrors>();
        ServerCertificateValidation.Hook = (_, _, _, errors) => { lock (seen) seen.Add(errors); return true; };

        Assert.Equal(200L, SendTo(host, server).ResponseCode);
        // Exactly one entry means that the rule was consulted once for the request, after the
        // chain and name checks had passed.
        Assert.Equal([SslPolicyErrors.None], seen);

        // The rule has the last word: it may still reject what the chain accepts.
        ServerCertificateValidation.Hook = (_, _, _, _) => false;
        // A new server forces a new handshake. A request to the first could reuse its pooled
        // connection, and the changed rule would not be asked.
        using var second = EchoServer.Start(authority.Issue("127.0.0.1"));
        Assert.Equal(0L, SendTo(host, second).ResponseCode);
    }

    [Theory]
    [InlineData("self-signed")]
    [InlineData("wrong host")]
    public void The_rule_sees_what_is_wrong_and_without_a_rule_it_is_rejected(string fault)
    {
        using var authority = new TestAuthority();
        using var host = WebRun.Trusting(authority);
        var certificate = fault == "self-signed" ? TestAuthority.SelfSigned("127.0.0.1") : authority.Issue("tracker.example");
        using var server = EchoServer.Start(certificate);

        Assert.Equal(0L, SendTo(host, server).ResponseCode);

        var seen = SslPolicyErrors.None;
        // The rule is set after the host is built, since a new run starts without one. It records
        // the errors and still refuses; had it not been called, the value would stay None and the
        // comparison would fail.
        ServerCertificateValidation.Hook = (_, _, _, errors) => { seen = errors; return false; };
        using var again = EchoServer.Start(certificate);
        SendTo(host, again);
        var expected = fault == "self-signed" ? SslPolicyErrors.RemoteCertificateChainErrors : SslPolicyErrors.RemoteCertificateNameMismatch;
        Assert.Equal(expected, seen);
    }
}
