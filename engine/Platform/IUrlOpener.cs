using System.Diagnostics;

namespace Engine;

/// <summary>Hands a web address to whatever the platform opens addresses with.</summary>
public interface IUrlOpener
{
    /// <summary>Hands the address on; false when nothing could take it (which the log says), so a caller can tell the user.</summary>
    bool Open(string url);
}

/// <summary>
/// Opens addresses with the desktop's opener (xdg-open, open, or the shell on Windows), or with the
/// program named (<paramref name="opener"/>).
/// </summary>
public sealed class SystemUrlOpener(string? opener = null) : IUrlOpener
{
    public bool Open(string url)
    {
        // Only web addresses are handed on, so a crafted text can never make the opener run a local program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Error($"Refusing to open '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            var start = OperatingSystem.IsWindows() && opener is null
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(opener ?? (OperatingSystem.IsMacOS() ? "open" : "xdg-open")) { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false };
            Process.Start(start)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }
}

/// <summary>Remembers the addresses it was asked to open; for tests and headless runs.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}
