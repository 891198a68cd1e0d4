using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using Engine;
using ZorbitGames;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// A run whose scene holds the client's host, pointed at the local tracker: the client starts itself as
/// a game's would. Playing moves the virtual clock in frames of 0.1 s and holds it while a request is out,
/// so the tracker's answer time never counts as playing time or runs a time-out.
/// </summary>
public sealed class SessionRun : IDisposable
{
    readonly LocalTracker _tracker;

    public SessionRun(LocalTracker tracker, string? folder = null, int gameId = LocalTracker.GameId, bool online = true,
        Action<KeyValueStore>? before = null)
    {
        _tracker = tracker;
        Run = new ClientRun(folder, online: online, trustedAuthority: tracker.Running.AuthorityPath, scenes: HostScene(gameId));
        ZorGm.ZorGmTrackerUrl = tracker.Running.BaseUrlText;
        before?.Invoke(Run.Store);
    }

    public ClientRun Run { get; }
    public KeyValueStore Store => Run.Store;
    public ZorGmReporting Reporting => ZorGm.Reporting!;
    public double Now => Run.Host.Clock.Now;

    static SceneList HostScene(int gameId) => new SceneList().Add("client", () =>
    {
        var host = new GameObject("Zorbit GM").AddComponent<ZorGmController>();
        JsonRecord.TryReadInto(host, $$"""{"_gameId":{{gameId}},"_secretKey":"{{LocalTracker.Secret}}"}""", out _);
    });

    /// <summary>Until the host counts itself initialized: the moment playing time starts.</summary>
    public void StartUntilReady()
    {
        double end = Now + 30;
        while (!ZorGmControllerBase.IsInitialized || Run.Host.Runtime.WebRequestsInFlight > 0)
        {
            if (Now > end) throw new TimeoutException("The client's host never became ready.");
            Frame(0.02);
        }
    }

    public void Play(double seconds)
    {
        double end = Now + seconds;
        while (end - Now > 1e-6) Frame(Math.Min(0.1, end - Now));
    }

    /// <summary>Plays until nothing is out, due or waiting for a retry; a guard in virtual time stops a hung test.</summary>
    public void Settle(double mostSeconds = 120)
    {
        double end = Now + mostSeconds;
        // A routine started just now sends its request at its first step, a frame later.
        Frame(0.1);
        Frame(0.1);
        while (Run.Host.Runtime.WebRequestsInFlight > 0 || Reporting.IsSessionDeliveryPending)
        {
            if (Now > end) throw new TimeoutException("The session data never settled.");
            Frame(0.1);
        }
    }

    void Frame(double seconds)
    {
        if (Run.Host.Runtime.WebRequestsInFlight > 0)
        {
            Run.RunUntil(() => Run.Host.Runtime.WebRequestsInFlight == 0);
            Run.Host.Step(0f);
            return;
        }
        Run.Host.Step((float)seconds);
    }

    public void Focus(bool focused)
    {
        Run.Host.Runtime.ReportFocus(focused);
        Run.Host.Step(0f);
    }

    public void Pause(bool paused)
    {
        Run.Host.Runtime.ReportPause(paused);
        Run.Host.Step(0f);
    }

    /// <summary>What the tracker holds for this run's player: seconds, records, confirmed keys and impressions.</summary>
    public JsonNode PlayingTime() => Admin($"players/{ZorGm.PlayerId}/playing-time")!;

    public JsonNode? Admin(string path)
    {
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(_tracker.Running.AuthorityPath)));
        using var client = new HttpClient(new SocketsHttpHandler { SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy } });
        using var request = new HttpRequestMessage(HttpMethod.Get, $"{_tracker.Running.BaseUrlText}/admin/{path}");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", LocalTracker.AdminToken);
        using var response = client.Send(request);
        if (response.StatusCode == System.Net.HttpStatusCode.NotFound) return null;
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(response.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    public void Dispose() => Run.Dispose();
}
