using System.Globalization;
using System.Net;

namespace GreenWave.Tracker.Configuration;

/// <summary>
/// The address to listen on, from an https URL whose host is an IP address or localhost. Any address of
/// this machine will do, 0.0.0.0 for all of them: a studio's tracker takes players from outside, but
/// only over TLS. The messages name what is wrong, for the command line and the configuration alike.
/// </summary>
public static class ListenAddress
{
    public static IPEndPoint Parse(string url)
    {
        int schemeEnd = url.IndexOf("://", StringComparison.Ordinal);
        if (schemeEnd < 0 || !url[..schemeEnd].Equals("https", StringComparison.OrdinalIgnoreCase))
            throw new InvalidDataException($"must be an https address, not '{url}'");
        string authority = url[(schemeEnd + 3)..];
        int pathStart = authority.IndexOf('/');
        if (pathStart >= 0) authority = authority[..pathStart];

        // An IPv6 address is written in brackets, so its colons are not the port's.
        int colon = authority.IndexOf(':', authority.StartsWith('[') ? Math.Max(authority.IndexOf(']'), 0) : 0);
        string host = colon < 0 ? authority : authority[..colon];
        int port = 443;
        if (colon >= 0)
        {
            string text = authority[(colon + 1)..];
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > IPEndPoint.MaxPort)
                throw new InvalidDataException($"the port must be a number from 0 to {IPEndPoint.MaxPort}, not '{text}'");
        }

        var address = host.Equals("localhost", StringComparison.OrdinalIgnoreCase) ? IPAddress.Loopback
            : IPAddress.TryParse(host.Trim('[', ']'), out var parsed) && host.Length > 0 ? parsed
            : throw new InvalidDataException($"'{host}' is neither an IP address nor localhost");
        return new IPEndPoint(address, port);
    }
}
