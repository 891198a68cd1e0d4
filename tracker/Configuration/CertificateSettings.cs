namespace GreenWave.Tracker.Configuration;

/// <summary>
/// The certificate the tracker serves instead of one from its local authority, which covers only
/// 127.0.0.1 and localhost: a tracker that players reach by a public name needs a certificate for that
/// name, from the studio's own authority or a public one.
/// </summary>
public sealed record CertificateSettings
{
    /// <summary>The environment variable that holds the password of a PKCS#12 file or of an encrypted PEM key; never the configuration file.</summary>
    public const string PasswordVariable = "GREENWAVE_TRACKER_CERTIFICATE_PASSWORD";

    /// <summary>
    /// A PEM file with the certificate first and the authorities that issued it after it (with its private
    /// key too, unless <see cref="KeyFile"/> names one), or a PKCS#12 file (".pfx" or ".p12") with all of it.
    /// </summary>
    public string? File { get; init; }

    /// <summary>The PEM file of the certificate's private key, when it is not in <see cref="File"/>.</summary>
    public string? KeyFile { get; init; }

    public bool IsPkcs12 => Path.GetExtension(File ?? "").ToLowerInvariant() is ".pfx" or ".p12";

    public void Validate()
    {
        if (string.IsNullOrWhiteSpace(File)) throw new InvalidDataException("certificate.file: must name the certificate's PEM or PKCS#12 file");
        if (KeyFile is not null && IsPkcs12) throw new InvalidDataException("certificate.keyFile: a PKCS#12 file holds its own key");
        if (KeyFile is { } key && string.IsNullOrWhiteSpace(key)) throw new InvalidDataException("certificate.keyFile: must name the key's PEM file, or be left out");
    }

    /// <summary>The same files, relative names taken from <paramref name="folder"/>.</summary>
    public CertificateSettings From(string folder) => this with
    {
        File = File is null ? null : Path.GetFullPath(File, folder),
        KeyFile = KeyFile is null ? null : Path.GetFullPath(KeyFile, folder),
    };
}
