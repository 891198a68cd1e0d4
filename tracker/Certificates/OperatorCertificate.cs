using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using GreenWave.Tracker.Configuration;

namespace GreenWave.Tracker.Certificates;

/// <summary>
/// Reads the certificate an operator gave the tracker to serve, with its key and the authorities that
/// issued it, and refuses in one line one that is missing, unreadable, without its key, or outside its
/// validity, so that a tracker never starts serving a certificate every client would refuse.
/// </summary>
public static class OperatorCertificate
{
    /// <summary>The certificate with its private key, and the issuers to send along with it (possibly none).</summary>
    public sealed record Served(X509Certificate2 Certificate, X509Certificate2Collection Chain);

    const string PemKeyEnd = "PRIVATE KEY-----";
    const string EncryptedPemKey = "-----BEGIN ENCRYPTED PRIVATE KEY-----";

    public static Served Load(CertificateSettings settings, TimeProvider time)
    {
        string file = settings.File!;
        var served = settings.IsPkcs12 ? ReadPkcs12(file) : ReadPem(file, settings.KeyFile);
        var now = time.GetUtcNow().UtcDateTime;
        var certificate = served.Certificate;
        if (certificate.NotAfter.ToUniversalTime() <= now)
            throw Refused(file, $"its certificate expired on {Show(certificate.NotAfter)}");
        if (certificate.NotBefore.ToUniversalTime() > now)
            throw Refused(file, $"its certificate is valid only from {Show(certificate.NotBefore)}");
        return served;
    }

    static Served ReadPem(string file, string? keyFile)
    {
        string text = ReadText(file);
        var certificates = new X509Certificate2Collection();
        try
        {
            certificates.ImportFromPem(text);
        }
        catch (CryptographicException e)
        {
            throw Refused(file, $"it is not a PEM certificate the tracker can read ({e.Message})", e);
        }
        if (certificates.Count == 0) throw Refused(file, "it holds no PEM certificate");
        string keyText = keyFile is null ? text : ReadText(keyFile);
        string keySource = keyFile ?? file;
        if (!keyText.Contains(PemKeyEnd, StringComparison.Ordinal))
            throw Refused(keySource, keyFile is null
                ? "it holds no private key; put the key in the same file or name its file as certificate.keyFile (--certificate-key)"
                : "it holds no PEM private key");
        try
        {
            string leaf = certificates[0].ExportCertificatePem();
            var certificate = keyText.Contains(EncryptedPemKey, StringComparison.Ordinal)
                ? X509Certificate2.CreateFromEncryptedPem(leaf, keyText, Password())
                : X509Certificate2.CreateFromPem(leaf, keyText);
            var chain = new X509Certificate2Collection();
            for (int i = 1; i < certificates.Count; i++) chain.Add(certificates[i]);
            return new Served(certificate, chain);
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw Refused(keySource, $"its private key cannot be read or is not the certificate's ({e.Message})", e);
        }
    }

    static Served ReadPkcs12(string file)
    {
        if (!File.Exists(file)) throw Refused(file, "there is no such file");
        X509Certificate2Collection all;
        try
        {
            all = X509CertificateLoader.LoadPkcs12CollectionFromFile(file, Password(), X509KeyStorageFlags.EphemeralKeySet);
        }
        catch (CryptographicException e)
        {
            string password = Environment.GetEnvironmentVariable(CertificateSettings.PasswordVariable) is null ? "none is set in" : "the one in";
            throw Refused(file, $"it cannot be opened as PKCS#12 with the password ({password} {CertificateSettings.PasswordVariable}): {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refused(file, $"it cannot be read: {e.Message}", e);
        }
        var certificate = all.FirstOrDefault(c => c.HasPrivateKey) ?? throw Refused(file, "it holds no certificate with its private key");
        var chain = new X509Certificate2Collection();
        foreach (var other in all)
            if (!ReferenceEquals(other, certificate)) chain.Add(other);
        return new Served(certificate, chain);
    }

    static string ReadText(string file)
    {
        if (!File.Exists(file)) throw Refused(file, "there is no such file");
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Refused(file, $"it cannot be read: {e.Message}", e);
        }
    }

    static string? Password() => Environment.GetEnvironmentVariable(CertificateSettings.PasswordVariable);

    static TrackerStartException Refused(string file, string why, Exception? cause = null) =>
        new($"the certificate file '{file}' cannot be served: {why}", cause);

    static string Show(DateTime moment) => moment.ToUniversalTime().ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);
}
