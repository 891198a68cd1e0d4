using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Engine;

/// <summary>
/// How one engine run decides on a server's certificate. With no hook the platform's standard validation
/// decides. The authority the run's options name (a local tracker's) is used only as a custom trust root
/// when the chain is built: validation itself is never switched off. Nothing here is shared, so a run
/// before, after or beside this one trusts only what it was given.
/// </summary>
public sealed class ServerCertificateValidation : IDisposable
{
    /// <summary>Takes the sender, the certificate, its chain and the policy errors; true accepts the certificate.</summary>
    public delegate bool Rule(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors);

    readonly X509Certificate2? _authority;
    volatile Rule? _hook;

    ServerCertificateValidation(X509Certificate2? authority) => _authority = authority;

    /// <summary>The rule of the run on the calling thread; null leaves the decision to the standard validation.</summary>
    public static Rule? Hook
    {
        get => EngineRuntime.Current.Transport.Certificates._hook;
        set => EngineRuntime.Current.Transport.Certificates._hook = value;
    }

    /// <summary>The validation a run starts with: the standard one, with the options' trusted authority if they name one.</summary>
    internal static ServerCertificateValidation For(EngineOptions options)
    {
        if (options.TrustedAuthorityFile is not { } file) return new(null);
        try { return new(X509CertificateLoader.LoadCertificateFromFile(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Log.Error($"The trusted authority '{file}' could not be read ({e.Message}); servers it vouches for will be refused.");
            return new(null);
        }
    }

    // Runs on the network's thread, so it reads only what never changes after the run is built and the
    // hook, which the main thread may replace at any time.
    internal bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        X509Chain? custom = null;
        try
        {
            if ((errors & SslPolicyErrors.RemoteCertificateChainErrors) != 0 && certificate is not null
                && BuildWithAuthority(certificate, chain) is { } built)
            {
                custom = built;
                chain = built;
                errors &= ~SslPolicyErrors.RemoteCertificateChainErrors;
            }
            var hook = _hook;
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

    X509Chain? BuildWithAuthority(X509Certificate certificate, X509Chain? presented)
    {
        if (_authority is null) return null;
        var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(_authority);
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

    public void Dispose() => _authority?.Dispose();
}
