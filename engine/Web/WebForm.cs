using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// The fields of a form post, kept in the order they were added, because the tracker reads the common
/// fields first and a reader of the raw body may rely on that order.
/// </summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    public void AddField(string name, string? value) => _fields.Add(new(name, value ?? ""));

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>The body as application/x-www-form-urlencoded UTF-8.</summary>
    public byte[] Encode()
    {
        var text = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (text.Length > 0) text.Append('&');
            text.Append(Escape(name)).Append('=').Append(Escape(value));
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    // Form encoding writes a space as '+'; everything but the unreserved characters is percent-encoded
    // from its UTF-8 bytes.
    static string Escape(string text) => Uri.EscapeDataString(text).Replace("%20", "+");
}
