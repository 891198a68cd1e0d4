using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Tracker.Tests;

/// <summary>
/// A studio's certificates as a test makes them: an authority of the studio's, and a server certificate
/// it issued for the studio's public name only (not 127.0.0.1, not localhost), valid a day either side
/// of now; written as files the way an operator gets them.
/// </summary>
sealed class StudioCertificates : IDisposable
{
    public const string PublicName = "tracker.studio.example";

    public StudioCertificates(string folder, DateTimeOffset now)
    {
        Folder = folder;
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest("CN=Studio test authority", authorityKey, HashAlgorithmName.SHA256);
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign, true));
        Authority = authorityRequest.CreateSelfSigned(now.AddDays(-10), now.AddYears(1));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + PublicName, serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(PublicName);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var issued = request.Create(Authority, now.AddDays(-1), now.AddDays(1), [1, 2, 3, 4]);
        Server = issued.CopyWithPrivateKey(serverKey);
        ServerKeyPem = serverKey.ExportPkcs8PrivateKeyPem();
    }

    public string Folder { get; }
    public X509Certificate2 Authority { get; }
    public X509Certificate2 Server { get; }
    public string ServerKeyPem { get; }

    public string Write(string name, string text)
    {
        string path = Path.Combine(Folder, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>The server's certificate, then the authority's: the chain an operator is given.</summary>
    public string ChainPem => Server.ExportCertificatePem() + "\n" + Authority.ExportCertificatePem() + "\n";

    public string WritePkcs12(string name, string password)
    {
        var all = new X509Certificate2Collection { Server, X509CertificateLoader.LoadCertificate(Authority.RawData) };
        string path = Path.Combine(Folder, name);
        File.WriteAllBytes(path, all.Export(X509ContentType.Pkcs12, password)!);
        return path;
    }

    public void Dispose()
    {
        Authority.Dispose();
        Server.Dispose();
    }
}
