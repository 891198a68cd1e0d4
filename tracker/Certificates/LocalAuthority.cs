using System.Formats.Asn1;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using GreenWave.Tracker.Files;

namespace GreenWave.Tracker.Certificates;

/// <summary>
/// A certificate authority of this machine's own and the server certificate it issued for 127.0.0.1 and
/// localhost, made on first run and kept in the data folder. A client trusts the authority's file
/// explicitly; nothing is added to the system's trust store.
/// </summary>
public static class LocalAuthority
{
    public const string AuthorityFileName = "tracker-authority.crt";
    const string AuthorityKeyFileName = "tracker-authority.key";
    const string ServerFileName = "tracker-server.crt";
    const string ServerKeyFileName = "tracker-server.key";

    /// <summary>Renew the server certificate this long before it runs out, so a running tracker never serves an expired one.</summary>
    static readonly TimeSpan RenewalMargin = TimeSpan.FromDays(30);

    public sealed record Files(string AuthorityPath, X509Certificate2 ServerCertificate);

    public static Files Ensure(string folder, TimeProvider time)
    {
        Directory.CreateDirectory(folder);
        var now = time.GetUtcNow();
        string authorityPath = Path.Combine(folder, AuthorityFileName);
        string authorityKeyPath = Path.Combine(folder, AuthorityKeyFileName);
        string serverPath = Path.Combine(folder, ServerFileName);
        string serverKeyPath = Path.Combine(folder, ServerKeyFileName);

        X509Certificate2? authority = TryLoad(authorityPath, authorityKeyPath, now);
        if (authority is null)
        {
            authority = CreateAuthority(now);
            WritePair(authority, authorityPath, authorityKeyPath);
        }
        X509Certificate2? server = TryLoad(serverPath, serverKeyPath, now);
        if (server is null || !IssuedBy(server, authority))
        {
            server?.Dispose();
            server = CreateServer(authority, now);
            WritePair(server, serverPath, serverKeyPath);
        }
        authority.Dispose();
        return new Files(authorityPath, server);
    }

    static X509Certificate2 CreateAuthority(DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Green Wave local tracker authority", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        return request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(10));
    }

    static X509Certificate2 CreateServer(X509Certificate2 authority, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        var serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        var notAfter = now.AddYears(2) < authority.NotAfter ? now.AddYears(2) : new DateTimeOffset(authority.NotAfter);
        using var issued = request.Create(authority, now.AddMinutes(-5), notAfter, serial);
        return issued.CopyWithPrivateKey(key);
    }

    static void WritePair(X509Certificate2 certificate, string certificatePath, string keyPath)
    {
        using var key = certificate.GetECDsaPrivateKey() ?? throw new InvalidOperationException("the certificate has no private key");
        DataFolder.WritePrivate(keyPath, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(certificatePath, certificate.ExportCertificatePem());
    }

    static X509Certificate2? TryLoad(string certificatePath, string keyPath, DateTimeOffset now)
    {
        if (!File.Exists(certificatePath) || !File.Exists(keyPath)) return null;
        try
        {
            var certificate = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
            if (certificate.NotAfter.ToUniversalTime() - RenewalMargin > now.UtcDateTime && certificate.NotBefore.ToUniversalTime() <= now.UtcDateTime)
                return certificate;
            certificate.Dispose();
        }
        catch (CryptographicException)
        {
        }
        return null;
    }

    const string EcdsaWithSha256 = "1.2.840.10045.4.3.2";

    /// <summary>
    /// Whether the authority issued the server certificate: the issuer it names is the authority, and the
    /// authority's key signed the certificate's body. Both were made here with those very algorithms. A chain
    /// build would say the same, but the first one in a process reads the whole system trust store, which
    /// took longer than all the rest of a tracker's start.
    /// </summary>
    static bool IssuedBy(X509Certificate2 server, X509Certificate2 authority)
    {
        if (!server.IssuerName.RawData.AsSpan().SequenceEqual(authority.SubjectName.RawData)) return false;
        using var key = authority.GetECDsaPublicKey();
        if (key is null) return false;
        try
        {
            var certificate = new AsnReader(server.RawData, AsnEncodingRules.DER).ReadSequence();
            var body = certificate.ReadEncodedValue();
            string algorithm = certificate.ReadSequence().ReadObjectIdentifier();
            byte[] signature = certificate.ReadBitString(out int unusedBits);
            return algorithm == EcdsaWithSha256 && unusedBits == 0
                   && key.VerifyData(body.Span, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (Exception e) when (e is AsnContentException or CryptographicException)
        {
            return false;
        }
    }
}
