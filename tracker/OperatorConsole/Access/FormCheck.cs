using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace GreenWave.Tracker.OperatorConsole.Access;

/// <summary>
/// What a change sent to the console must show before it is looked at: that it came from one of the
/// console's own pages (the Origin, or else the Referer, names this very address when a browser sends
/// one) and that it carries the check token of the operator's session in its hidden field.
/// </summary>
static class FormCheck
{
    public const string Field = "csrf";

    /// <summary>The problem with where the form came from, or null when it came from here or the browser did not say.</summary>
    public static string? Origin(HttpRequest request)
    {
        string own = $"{request.Scheme}://{request.Host.Value}";
        if (request.Headers.Origin.Count > 0)
            return string.Equals(request.Headers.Origin.ToString(), own, StringComparison.OrdinalIgnoreCase) ? null : "the form was sent from another site";
        if (request.Headers.Referer.Count > 0)
        {
            bool same = Uri.TryCreate(request.Headers.Referer.ToString(), UriKind.Absolute, out var referer)
                && string.Equals(referer.GetLeftPart(UriPartial.Authority), own, StringComparison.OrdinalIgnoreCase);
            return same ? null : "the form was sent from another site";
        }
        return null;
    }

    public static bool TokenMatches(string? given, string expected) =>
        given is not null && CryptographicOperations.FixedTimeEquals(
            SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));
}
