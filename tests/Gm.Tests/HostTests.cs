/*
 * Runs ZorGmController inside a scene and checks how it reacts to the client's state. Most tests
 * build an offline run with HostRun, step it so the host starts, hand the client a server answer
 * through Answer and then let time pass until the host has noticed. Results are read from the
 * host's static events, its log lines and the store. The certificate tests need no scene for the
 * rule itself: they call the validation callback directly with chains made on the spot.
 */
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;
using ZorbitGames;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>The client's host in a scene: its start, its events and its checks once the client is ready.</summary>
public sealed class HostTests
{
    /// <summary>
    /// The two settings values are JSON texts inside the JSON answer, hence the escaped quotes. MIN
    /// and IDFA are no valid JSON until Answer replaces them.
    /// </summary>
    const string Ready = """{"ServerReturnCode":0,"playerId":42,"gameSettings":"{\"minClientVersion\":MIN}","settings":"{\"idfaAuthenticationOnInitialize\":IDFA}"}""";

    /// <summary>
    /// Each scene builds its own host when it is loaded, so loading a second scene brings a second
    /// host into the run.
    /// </summary>
    static SceneList WithHost(int scenes = 1)
    {
        var list = new SceneList();
        for (int i = 0; i < scenes; i++)
            list.Add("scene " + i, () =>
            {
                var host = new GameObject("Zorbit GM").AddComponent<ZorGmController>();
                JsonRecord.TryReadInto(host, """{"_gameId":7,"_secretKey":"s","_gameSettings":{"PersistentProgressEnabled":true}}""", out _);
            });
        return list;
    }

    /// <summary>
    /// A run whose scene holds the host, offline so that the test hands the client its answer. Offline,
    /// the stored settings make the host ready before the client is, so its version check says so.
    /// </summary>
    static ClientRun HostRun(string version = "1.4", int scenes = 1, bool answered = false)
    {
        // Tests pass answered as true when they answer before the host gets ready, or when they
        // never step that far; the error would not come then.
        if (!answered) Log.Expect("Zorbit GM is not initialized yet!");
        return new(online: false, version: version, scenes: WithHost(scenes));
    }

    /// <summary>
    /// Calls the client's handler directly with status 200, so no request is involved. The minimum
    /// goes in as a bare number and the flag as a bare true or false.
    /// </summary>
    static void Answer(string minimum = "0", string idfa = "true") =>
        ZorGm.OnInitializationAnswered(200, null, Ready.Replace("MIN", minimum).Replace("IDFA", idfa), false);

    [Fact]
    public void Pause_and_focus_are_held_back_in_the_first_frame_then_forwarded()
    {
        using var run = HostRun();
        var seen = new List<string>();
        ZorGmControllerBase.PauseStateChanged += p => seen.Add("pause " + p);
        ZorGmControllerBase.FocusStateChanged += f => seen.Add("focus " + f);
        using var log = Log.Capture();

        run.Host.Runtime.ReportPause(true);
        run.Host.Runtime.ReportFocus(false);
        run.Host.Step();
        Assert.Empty(seen);
        Assert.Contains(log.Texts, l => l.EndsWith("On first frame. Will not fire Pause event."));
        Assert.Contains(log.Texts, l => l.EndsWith("On first frame. Will not fire Focus event."));
        // A held-back pause must not leave a last-active date either.
        Assert.False(run.Store.HasKey(ZorGmConfig.LastActiveAtKey));

        // This step leaves the first frame behind, so the reports that follow are forwarded.
        run.Host.Step();
        run.Host.Runtime.ReportPause(false);
        run.Host.Step();
        // Coming back from a pause raises the event but stores no date.
        Assert.False(run.Store.HasKey(ZorGmConfig.LastActiveAtKey));
        run.Host.Runtime.ReportPause(true);
        run.Host.Runtime.ReportFocus(true);
        run.Host.Step();

        Assert.Equal(["pause False", "pause True", "focus True"], seen);
        Assert.Equal("05 March 2026", run.Store.GetString(ZorGmConfig.LastActiveAtKey));
    }

    /// <summary>
    /// The comparison is strict: an equal version is enough, and a minimum of 0 asks for nothing.
    /// </summary>
    [Theory]
    [InlineData("1.5", "1.4", true)]
    [InlineData("1.4", "1.4", false)]
    [InlineData("0", "1.4", false)]
    public void A_minimum_version_above_the_installed_one_asks_for_an_update(string minimum, string installed, bool required)
    {
        using var run = HostRun(installed, answered: true);
        int updates = 0;
        ZorGmControllerBase.UpdateRequired += () => updates++;
        using var log = Log.Capture();
        if (required) Log.Expect("Min Client Version requirement does NOT satisfied!");

        // The host must have started before the answer arrives, and the answer must arrive before
        // the host turns to its stored settings. The half second afterwards gives it time to
        // notice and run its checks.
        run.Host.Step();
        Answer(minimum);
        run.Host.Run(0.5);

        Assert.True(ZorGmControllerBase.IsInitialized);
        Assert.Contains(log.Texts, l => l.EndsWith("ClientVersion: " + installed));
        Assert.Contains(log.Texts, l => l.EndsWith("MinClientVersion: " + minimum));
        Assert.Equal(required ? 1 : 0, updates);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    public void The_authorization_attempt_follows_its_remote_setting(string setting, bool attempted)
    {
        using var run = HostRun(answered: true);
        using var log = Log.Capture();
        run.Host.Step();
        Answer(idfa: setting);
        run.Host.Run(0.5);

        Assert.True(ZorGmControllerBase.IsInitialized);
        // On this platform no system dialog can appear, so the log line is the sign that an
        // attempt was made.
        Assert.Equal(attempted, log.Texts.Any(l => l.Contains("Request Authorization is ONLY avaliable in iOS")));
    }

    [Fact]
    public void An_offline_start_is_ready_from_the_stored_settings_and_checks_the_version_only_then()
    {
        using var run = HostRun();
        int ready = 0;
        using var log = Log.Capture();

        run.Host.Run(1);
        // No step follows before the count is checked, so once the host is ready the action runs
        // within this call.
        ZorGmControllerBase.DoAfterInitialized(() => ready++);
        Assert.True(ZorGmControllerBase.IsInitialized);
        Assert.Equal(1, ready);

        // A minimum of 9 is far above the installed 1.4, so a second version check would log the
        // requirement. The missing line shows that the check ran only once, before the client was
        // ready.
        Answer("9");
        run.Host.Run(1);
        Assert.True(ZorGm.IsInitialized);
        Assert.Single(log.TextsAt(LogSeverity.Error), l => l.Contains("not initialized yet"));
        Assert.DoesNotContain(log.Texts, l => l.Contains("Min Client Version"));
    }

    [Fact]
    public void A_host_in_a_later_scene_removes_itself_and_the_client_is_built_once()
    {
        using var run = HostRun(scenes: 2);
        // Kept before the second scene loads, to be compared by reference: a rebuilt host or
        // client would bring new objects.
        var first = ZorGmControllerBase.Instance;
        var settings = ZorGm.GameSettings;
        run.Host.Step();

        SceneManager.LoadScene(1);
        // Gives the second host time to start, find the first and be removed before the search
        // below.
        run.Host.Step(3);

        Assert.Same(first, ZorGmControllerBase.Instance);
        Assert.Same(settings, ZorGm.GameSettings);
        Assert.Single(run.Host.World.FindAll<ZorGmController>());
    }

    [Fact]
    public void Without_remote_settings_in_the_answer_the_host_never_becomes_ready()
    {
        using var run = new ClientRun(online: true, scenes: WithHost());
        // A loopback address, so the online attempt cannot reach a real server.
        ZorGm.ZorGmTrackerUrl = "https://127.0.0.1:9/tracker";
        // The answer is handed over before the attempt's routine takes its first step, which then finds the client initialized.
        Log.Expect("Already initialized!");
        // This answer has gameSettings but no settings entry. The client is content with that,
        // while the host waits for the remote settings.
        ZorGm.OnInitializationAnswered(200, null, """{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}"}""", false);
        run.Host.Run(2);
        Assert.True(ZorGm.IsInitialized);
        Assert.False(ZorGmControllerBase.IsInitialized);
    }

    [Fact]
    public void The_certificate_rule_is_installed_in_the_host_s_own_run_only()
    {
        using var hosted = HostRun(answered: true);
        // The run built last is the current one, so the hook read below is this run's and is null.
        // MakeCurrent then brings back the hosted run with its hook.
        using var beside = new ClientRun(online: false);

        Assert.Null(ServerCertificateValidation.Hook);
        hosted.Host.Runtime.MakeCurrent();
        Assert.Equal(nameof(ZorGmControllerBase.RemoteCertificateValidationCallback), ServerCertificateValidation.Hook?.Method.Name);
    }

    /// <summary>
    /// Each name picks a branch of the switch in the test. "no errors" has none, so its chain stays
    /// unbuilt and the errors stay None.
    /// </summary>
    public static TheoryData<string, bool> Certificates => new()
    {
        { "no errors", true },
        { "name mismatch", false },
        { "untrusted root", false },
        { "revocation unknown only", true },
        { "issued by the local authority", true },
    };

    [Theory]
    [MemberData(nameof(Certificates))]
    public void The_certificate_rule_accepts_only_a_sound_chain_for_the_right_host(string certificate, bool accepted)
    {
        using var authorityKey = ECDsa.Create();
        var authorityRequest = new CertificateRequest("CN=Local Test Authority " + Guid.NewGuid().ToString("N"), authorityKey, HashAlgorithmName.SHA256);
        // Marks the certificate as an authority without a path limit, which it needs in order to
        // issue the leaf.
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        using var authority = authorityRequest.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(2));
        using var leafKey = ECDsa.Create();
        var leafRequest = new CertificateRequest("CN=127.0.0.1", leafKey, HashAlgorithmName.SHA256);
        // A revocation list nobody serves: asking for it can only find its status unknown.
        leafRequest.CertificateExtensions.Add(CertificateRevocationListBuilder.BuildCrlDistributionPointExtension(["http://127.0.0.1:9/none.crl"]));
        // Create throws unless the leaf's validity lies within the authority's. The leaf starts no
        // earlier, as its clock reading is later, and ends a day sooner.
        using var leaf = leafRequest.Create(authority, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1), [1, 2, 3]);

        using var chain = new X509Chain();
        // Trusts the new authority for this chain alone, without touching the machine's
        // certificate store.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        var errors = SslPolicyErrors.None;
        switch (certificate)
        {
            case "name mismatch":
                // The chain itself is sound here, so the name mismatch alone must lead to the
                // refusal.
                chain.Build(leaf);
                errors = SslPolicyErrors.RemoteCertificateNameMismatch;
                break;
            case "untrusted root":
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.System;
                // Build throws in System mode while the custom store still holds certificates.
                chain.ChainPolicy.CustomTrustStore.Clear();
                Assert.False(chain.Build(leaf));
                errors = SslPolicyErrors.RemoteCertificateChainErrors;
                break;
            case "revocation unknown only":
                // Going online makes Build ask for the leaf's revocation list. The flag limits the
                // question to the leaf, and the timeout keeps an unanswered request short.
                chain.ChainPolicy.RevocationMode = X509RevocationMode.Online;
                chain.ChainPolicy.RevocationFlag = X509RevocationFlag.EndCertificateOnly;
                chain.ChainPolicy.UrlRetrievalTimeout = TimeSpan.FromSeconds(2);
                chain.Build(leaf);
                Assert.NotEmpty(chain.ChainStatus);
                // Masks out the two flags for an unknown revocation status. Anything left would
                // mean that the chain has another problem and the case tests something else.
                Assert.All(chain.ChainStatus, s => Assert.True(
                    (s.Status & ~(X509ChainStatusFlags.RevocationStatusUnknown | X509ChainStatusFlags.OfflineRevocation)) == 0, s.Status.ToString()));
                // The callback is told of chain errors here just as for the untrusted root, so it
                // can tell the two apart only by the chain's status.
                errors = SslPolicyErrors.RemoteCertificateChainErrors;
                break;
            case "issued by the local authority":
                Assert.True(chain.Build(leaf));
                break;
        }
        Assert.Equal(accepted, ZorGmControllerBase.RemoteCertificateValidationCallback(this, leaf, chain, errors));
    }
}
