using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace App;

/// <summary>
/// Reads the system's trust store on a worker thread while the run is prepared. The first certificate chain
/// a process builds reads the whole store first (about 50 ms here), and the client's first handshake with
/// the tracker builds one while the frames wait for the answer in real time. Validation is unchanged: this
/// only builds a chain for a certificate of its own and throws the result away.
/// </summary>
static class TrustStoreWarmUp
{
    public static void Start() => _ = Task.Run(() =>
    {
        try
        {
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            var now = DateTimeOffset.UtcNow;
            using var certificate = new CertificateRequest("CN=trust store warm-up", key, HashAlgorithmName.SHA256).CreateSelfSigned(now, now.AddMinutes(1));
            using var chain = new X509Chain();
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            chain.Build(certificate);
        }
        // Whatever fails here fails the handshake too, which tells it where it matters.
        catch (CryptographicException)
        {
        }
    });
}
