using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// The process-wide rule that accepts or rejects a server's certificate. With no hook the platform's
/// standard validation decides. Extra trusted roots (a local test authority) are used only as custom
/// trust roots when the chain is built: validation itself is never switched off.
/// </summary>
public static class ServerCertificateValidation
{
    /// <summary>Takes the sender, the certificate, its chain and the policy errors; true accepts the certificate.</summary>
    public delegate bool Rule(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors);

    static readonly object Gate = new();
    static X509Certificate2[] _extraRoots = [];

    /// <summary>The process-wide hook; null leaves the decision to the standard validation.</summary>
    public static volatile Rule? Hook;

    /// <summary>Trusts the authority in the certificate file as a root, for every request of the process.</summary>
    public static void TrustRoot(string certificateFile)
    {
        var root = X509CertificateLoader.LoadCertificateFromFile(certificateFile);
        lock (Gate)
        {
            if (_extraRoots.Any(r => r.Thumbprint == root.Thumbprint)) return;
            _extraRoots = [.. _extraRoots, root];
        }
    }

    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        X509Chain? custom = null;
        try
        {
            if ((errors & SslPolicyErrors.RemoteCertificateChainErrors) != 0 && certificate is not null
                && BuildWithExtraRoots(certificate, chain) is { } built)
            {
                custom = built;
                chain = built;
                errors &= ~SslPolicyErrors.RemoteCertificateChainErrors;
            }
            var hook = Hook;
            if (hook is null) return errors == SslPolicyErrors.None;
            try { return hook(sender, certificate, chain, errors); }
            catch (Exception e)
            {
                Log.Exception(e, "The server-certificate rule failed; the certificate is rejected");
                return false;
            }
        }
        finally { custom?.Dispose(); }
    }

    static X509Chain? BuildWithExtraRoots(X509Certificate certificate, X509Chain? presented)
    {
        var roots = _extraRoots;
        if (roots.Length == 0) return null;
        var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(roots);
        // A local authority publishes no revocation list; a hook that wants revocation checks its own.
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (presented is not null)
            foreach (var element in presented.ChainElements) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        var leaf = certificate as X509Certificate2 ?? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        try { if (chain.Build(leaf)) return chain; }
        finally { if (!ReferenceEquals(leaf, certificate)) leaf.Dispose(); }
        chain.Dispose();
        return null;
    }
}
