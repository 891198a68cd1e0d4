/*
 * Starts trackers with certificates made by a test studio authority and checks what each start
 * serves or refuses. Serving is tested in this process and through the command line; refusals are
 * expected as an exception whose message names the file, and bad settings already fail while the
 * configuration loads. Certificate files, configuration and the data folder share one temporary
 * folder, and one manual clock dates both the certificates and the in-process tracker. Files must
 * be written, and a needed password set in the environment, before the start that reads them.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json.Nodes;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

namespace Tracker.Tests;

/// <summary>
/// A studio that runs the tracker in public gives it its own certificate, for its own name: the tracker
/// serves that one instead of its local authority's, reached by that name by a client that trusts the
/// studio's authority; one it cannot serve stops the start with one line that names the file and why.
/// </summary>
public sealed class OperatorCertificateTests : IDisposable
{
    const string Password = "pkcs12-password-for-tests";

    readonly string _folder = Directory.CreateTempSubdirectory("tracker-own-certificate-").FullName;
    /// <summary>
    /// Begins at the real time because the test client's chain check uses the machine's clock, not
    /// this one: certificates dated from here must be valid for both. Advancing it moves the
    /// in-process tracker only.
    /// </summary>
    readonly ManualTime _time = new(DateTimeOffset.UtcNow);
    readonly StudioCertificates _studio;

    public OperatorCertificateTests() => _studio = new StudioCertificates(_folder, _time.GetUtcNow());

    /// <summary>
    /// Only named here, not created: the refusal test relies on the folder still being absent after
    /// a failed start.
    /// </summary>
    string Data => Path.Combine(_folder, "data");

    static TrackerConfig Config(CertificateSettings? certificate) => new()
    {
        AdminToken = TrackerFixture.AdminToken,
        Games = [new GameConfig { GameId = TrackerFixture.GameId, SecretKey = TrackerFixture.Secret }],
        Certificate = certificate,
    };

    /// <summary>
    /// Port 0 lets the system pick a free port, so callers must read the real one from the running
    /// tracker's BaseUrl.
    /// </summary>
    Task<RunningTracker> StartAsync(CertificateSettings certificate) => TrackerServer.StartAsync(new TrackerOptions
    {
        Config = Config(certificate),
        DataDirectory = Data,
        Url = "https://127.0.0.1:0",
        Time = _time,
        Logging = _ => { },
    });

    public enum Form { PemWithKeyAndChain, PemWithKeyFile, EncryptedPemKey, Pkcs12 }

    /// <summary>
    /// Writes the files for one form and returns settings that point to them. The encrypted key and
    /// the PKCS#12 file need Password to open, yet the settings carry none; the caller must put it
    /// in the environment before starting. PKCS#12 falls in the default arm.
    /// </summary>
    CertificateSettings Files(Form form) => form switch
    {
        Form.PemWithKeyAndChain => new() { File = _studio.Write("tracker.pem", _studio.ChainPem + _studio.ServerKeyPem) },
        Form.PemWithKeyFile => new() { File = _studio.Write("tracker.crt", _studio.ChainPem), KeyFile = _studio.Write("tracker.key", _studio.ServerKeyPem) },
        Form.EncryptedPemKey => new()
        {
            File = _studio.Write("tracker.crt", _studio.ChainPem),
            KeyFile = _studio.Write("tracker.key", new string(System.Security.Cryptography.PemEncoding.Write("ENCRYPTED PRIVATE KEY",
                _studio.Server.GetECDsaPrivateKey()!.ExportEncryptedPkcs8PrivateKey(Password,
                    new System.Security.Cryptography.PbeParameters(System.Security.Cryptography.PbeEncryptionAlgorithm.Aes256Cbc,
                        System.Security.Cryptography.HashAlgorithmName.SHA256, 100_000))))),
        },
        _ => new() { File = _studio.WritePkcs12("tracker.pfx", Password) },
    };

    /// <summary>A client that asks for the studio's name, reaches it on this machine, and trusts the studio's authority only.</summary>
    static HttpClient StudioClient(X509Certificate2 authority, int port, Action<X509Certificate2> served)
    {
        // Custom root trust leaves the machine's own trusted roots out, so the connection succeeds
        // only if the served chain leads to the given authority. Revocation is not checked, so the
        // handshake depends on no revocation source.
        var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
        policy.CustomTrustStore.Add(authority);
        return new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (_, cancellation) =>
            {
                // Connects to loopback whatever host the URL names, so no DNS record is needed,
                // while TLS still asks for and checks the URL's name. The stream owns the socket
                // and closes it when disposed.
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(IPAddress.Loopback, port, cancellation);
                return new NetworkStream(socket, ownsSocket: true);
            },
            SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = policy,
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    // Hands over a copy built from the raw bytes, so the caller can read it after
                    // the handshake is done with its own certificate object. It is reported even
                    // when validation found errors; the return value keeps the platform's verdict,
                    // so a wrong name or an unknown root still fails the request.
                    served(X509CertificateLoader.LoadCertificate(certificate!.GetRawCertData()));
                    return errors == SslPolicyErrors.None;
                },
            },
        });
    }

    [Theory]
    [InlineData(Form.PemWithKeyAndChain)]
    [InlineData(Form.PemWithKeyFile)]
    [InlineData(Form.EncryptedPemKey)]
    [InlineData(Form.Pkcs12)]
    public async Task The_studios_certificate_is_served_by_its_name_to_a_client_that_trusts_the_studios_authority(Form form)
    {
        var files = Files(form);
        bool password = form is Form.EncryptedPemKey or Form.Pkcs12;
        // The variable belongs to the whole process, so it is set just around the start and
        // cleared in the finally block even if the start throws. Left behind, it could reach the
        // wrong-password case, which expects none to be set.
        if (password) Environment.SetEnvironmentVariable(CertificateSettings.PasswordVariable, Password);
        RunningTracker tracker;
        try
        {
            tracker = await StartAsync(files);
        }
        finally
        {
            if (password) Environment.SetEnvironmentVariable(CertificateSettings.PasswordVariable, null);
        }
        await using (tracker)
        {
            X509Certificate2? served = null;
            using var client = StudioClient(_studio.Authority, tracker.BaseUrl.Port, certificate => served = certificate);

            using var response = await client.PostAsync($"https://{StudioCertificates.PublicName}:{tracker.BaseUrl.Port}/tracker/initialize",
                new FormUrlEncodedContent(TrackerFixture.Common().Concat(TrackerFixture.InitializeFields("studio-device"))));

            Assert.Equal(200, (int)response.StatusCode);
            Assert.Equal(0, (int)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["ServerReturnCode"]!);
            Assert.Equal(_studio.Server.Thumbprint, served?.Thumbprint);
            // No local authority is made beside a certificate of the operator's.
            Assert.Null(tracker.LocalAuthorityPath);
            Assert.Empty(Directory.GetFiles(Data, "tracker-*"));
        }
    }

    public enum Fault { Missing, NotACertificate, NoKey, KeyOfAnother, Expired, NotYetValid, WrongPassword }

    [Theory]
    [InlineData(Fault.Missing, "there is no such file")]
    [InlineData(Fault.NotACertificate, "it holds no PEM certificate")]
    [InlineData(Fault.NoKey, "it holds no private key; put the key in the same file or name its file as certificate.keyFile (--certificate-key)")]
    [InlineData(Fault.KeyOfAnother, "its private key cannot be read or is not the certificate's")]
    [InlineData(Fault.Expired, "its certificate expired on ")]
    [InlineData(Fault.NotYetValid, "its certificate is valid only from ")]
    [InlineData(Fault.WrongPassword, "it cannot be opened as PKCS#12 with the password (none is set in GREENWAVE_TRACKER_CERTIFICATE_PASSWORD)")]
    public async Task A_certificate_it_cannot_serve_stops_the_start_in_one_line_that_names_the_file(Fault fault, string why)
    {
        // The two date faults fall to the default arm: their files are good, and the clock moved
        // below makes them unfit.
        var files = fault switch
        {
            Fault.Missing => new CertificateSettings { File = Path.Combine(_folder, "no-such.pem") },
            Fault.NotACertificate => new CertificateSettings { File = _studio.Write("notes.pem", "this is where the certificate will go\n") },
            Fault.NoKey => new CertificateSettings { File = _studio.Write("tracker.crt", _studio.ChainPem) },
            Fault.KeyOfAnother => new CertificateSettings
            {
                File = _studio.Write("tracker.crt", _studio.ChainPem),
                KeyFile = _studio.Write("other.key", System.Security.Cryptography.ECDsa.Create().ExportPkcs8PrivateKeyPem()),
            },
            Fault.WrongPassword => new CertificateSettings { File = _studio.WritePkcs12("tracker.p12", Password) },
            _ => Files(Form.PemWithKeyAndChain),
        };
        // Two days either way must lead out of the certificate's validity, so a longer-lived
        // studio certificate would make these cases fail. The files are already written; only the
        // tracker's clock moves.
        if (fault == Fault.Expired) _time.Advance(TimeSpan.FromDays(2));
        if (fault == Fault.NotYetValid) _time.Advance(TimeSpan.FromDays(-2));
        // With a separate key that does not match, the message must name the key file instead of
        // the certificate's.
        string file = fault == Fault.KeyOfAnother ? files.KeyFile! : files.File!;

        var refused = await Assert.ThrowsAsync<TrackerStartException>(() => StartAsync(files));

        // Compared by its start because the date cases go on with a time after the given text; for
        // an expired certificate that end is checked next, in UTC to the minute.
        Assert.StartsWith($"the certificate file '{file}' cannot be served: {why}", refused.Message);
        if (fault == Fault.Expired) Assert.EndsWith(_studio.Server.NotAfter.ToUniversalTime().ToString("yyyy-MM-dd HH:mm 'UTC'"), refused.Message);
        Assert.DoesNotContain('\n', refused.Message);
        // Refused before the data folder is touched.
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void The_program_names_the_certificate_it_serves_and_a_missing_one_is_one_line_and_exit_1()
    {
        string pem = _studio.Write("tracker.pem", _studio.ChainPem + _studio.ServerKeyPem);
        string config = _studio.Write("studio.json", """{"games":[{"gameId":1,"secretKey":"s"}],"certificate":{"file":"tracker.pem"}}""");

        using (var tracker = TrackerProgram.Start("--config", config, "--data-dir", Data, "--url", "https://127.0.0.1:0"))
        {
            tracker.Signal(TrackerProgram.SigTerm);
            Assert.Equal(0, tracker.WaitForExit());
            // The file's name is taken from beside the configuration that names it.
            Assert.Contains($"certificate: {pem} (CN={StudioCertificates.PublicName}, until {_studio.Server.NotAfter.ToUniversalTime():yyyy-MM-dd} UTC)", tracker.Lines);
            Assert.DoesNotContain(tracker.Lines, line => line.StartsWith("certificate authority: ", StringComparison.Ordinal));
        }

        string missing = Path.Combine(_folder, "gone.pem");
        // The configuration still names the good tracker.pem, so an error about gone.pem shows
        // that --certificate takes precedence over it.
        var (code, output, errors) = TrackerProgram.Run(["--config", config, "--data-dir", Data, "--url", "https://127.0.0.1:0", "--certificate", missing]);
        Assert.Equal((1, "", $"the tracker cannot start: the certificate file '{missing}' cannot be served: there is no such file"), (code, output, errors.TrimEnd('\n')));
    }

    [Theory]
    [InlineData("""{"file":"tracker.pfx","password":"in-the-clear"}""", "studio.json: certificate.password: unknown key")]
    [InlineData("""{"keyFile":"tracker.key"}""", "studio.json: certificate.file: must name the certificate's PEM or PKCS#12 file")]
    [InlineData("""{"file":"tracker.pfx","keyFile":"tracker.key"}""", "studio.json: certificate.keyFile: a PKCS#12 file holds its own key")]
    public void A_certificate_setting_it_cannot_follow_is_refused_by_name(string certificate, string line)
    {
        // With $$ only the doubled braces are filled in, so single ones stay JSON. None of the
        // named files is written, so the refusal comes from the settings alone: a .pfx beside a
        // keyFile is refused without being opened.
        string config = _studio.Write("studio.json", $$"""{"games":[{"gameId":1,"secretKey":"s"}],"certificate":{{certificate}}}""");

        var refused = Assert.Throws<InvalidDataException>(() => TrackerConfig.Load(config));

        Assert.Equal(line, refused.Message);
    }

    public void Dispose()
    {
        _studio.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
