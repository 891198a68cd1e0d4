/*
 * Creates certificates in a temporary folder, alters the files in one of several ways, then asks
 * for them again and compares. A changed thumbprint tells whether the server certificate was
 * replaced, and a chain built on the folder's authority tells whether the result is properly
 * issued. Both folders are deleted after each case.
 */
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using GreenWave.Tracker.Certificates;

namespace Tracker.Tests;

/// <summary>The server certificate in a data folder is kept while its authority issued it, and issued again when not.</summary>
public sealed class LocalAuthorityTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("local-authority-").FullName;
    readonly string _other = Directory.CreateTempSubdirectory("local-authority-other-").FullName;

    public enum Change { Nothing, AuthorityMadeAgain, ServerOfAnotherAuthority, ServerSignatureSpoilt }

    [Theory]
    [InlineData(Change.Nothing, false)]
    [InlineData(Change.AuthorityMadeAgain, true)]
    [InlineData(Change.ServerOfAnotherAuthority, true)]
    [InlineData(Change.ServerSignatureSpoilt, true)]
    public void The_server_certificate_is_issued_again_only_when_the_authority_did_not_issue_it(Change change, bool issuedAgain)
    {
        string served;
        using (var first = LocalAuthority.Ensure(_folder, TimeProvider.System).ServerCertificate) served = first.Thumbprint;
        string server = Path.Combine(_folder, "tracker-server.crt");
        switch (change)
        {
            case Change.AuthorityMadeAgain:
                File.Delete(Path.Combine(_folder, LocalAuthority.AuthorityFileName));
                break;
            case Change.ServerOfAnotherAuthority:
                LocalAuthority.Ensure(_other, TimeProvider.System).ServerCertificate.Dispose();
                // Certificate and key are copied together so that they still match; only the
                // issuer is then wrong.
                foreach (var name in new[] { "tracker-server.crt", "tracker-server.key" })
                    File.Copy(Path.Combine(_other, name), Path.Combine(_folder, name), overwrite: true);
                break;
            case Change.ServerSignatureSpoilt:
                using (var certificate = X509CertificateLoader.LoadCertificateFromFile(server))
                {
                    // The signature's last byte is the certificate's last byte.
                    var bytes = certificate.RawData;
                    // Flipping one bit keeps the length and structure, so the file still loads as
                    // a certificate and just its signature fails.
                    bytes[^1] ^= 0x01;
                    File.WriteAllText(server, PemEncoding.WriteString("CERTIFICATE", bytes));
                }
                break;
        }

        var files = LocalAuthority.Ensure(_folder, TimeProvider.System);
        using var now = files.ServerCertificate;

        // For a copied or spoilt certificate the thumbprint already differs from the first one
        // even if it were kept, so the chain check below is what proves a new issue there.
        Assert.Equal(issuedAgain, now.Thumbprint != served);
        using var authority = X509CertificateLoader.LoadCertificateFromFile(files.AuthorityPath);
        using var chain = new X509Chain();
        // Trusts only the authority added below, so the machine's own root store has no say.
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(authority);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        Assert.True(chain.Build(now), "the certificate served is one the authority in the folder issued");
    }

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        Directory.Delete(_other, recursive: true);
    }
}
