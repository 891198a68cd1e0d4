using System.Diagnostics;

namespace Engine.Tests.Web;

/// <summary>Engine runs for the web tests: built with the authority they trust, stepped until a request is done.</summary>
internal static class WebRun
{
    /// <summary>A run with an empty scene loaded that trusts the authority's certificates, or only the standard roots.</summary>
    public static HeadlessHost Trusting(TestAuthority? authority)
    {
        var host = new HeadlessHost(new SceneList().Add("web", () => { }), configure: o => o with { TrustedAuthorityFile = authority?.File });
        host.LoadScene(0);
        return host;
    }

    /// <summary>Sends a form post from the run and steps it until the answer is in.</summary>
    public static WebRequest Send(HeadlessHost host, string url, WebForm? form = null, Action<WebRequest>? configure = null)
    {
        host.Runtime.MakeCurrent();
        var request = WebRequest.Post(url, form ?? new WebForm());
        configure?.Invoke(request);
        request.SendWebRequest();
        StepUntil(host, () => request.IsDone, "the request is done");
        return request;
    }

    /// <summary>
    /// Runs frames without moving the clock until the condition holds, as a headless run waits for the
    /// network. The wall-clock guard only stops a hung test; nothing is timed.
    /// </summary>
    public static void StepUntil(HeadlessHost host, Func<bool> condition, string what) =>
        WaitUntil(condition, what, () => host.Step(0f));

    /// <summary>Waits for something outside any run, such as what a server saw, with the same guard.</summary>
    public static void WaitUntil(Func<bool> condition, string what, Action? step = null)
    {
        var guard = Stopwatch.StartNew();
        while (!condition())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"Still waiting until {what}.");
            step?.Invoke();
            Thread.Yield();
        }
    }

    /// <summary>A port on the loopback interface that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        int closed = ((System.Net.IPEndPoint)port.LocalEndpoint).Port;
        port.Stop();
        return closed;
    }
}
