/*
 * Turns the raw bytes of a request body into a read-only lookup of decoded fields. Parse rents one
 * scratch buffer, ParsePairs cuts the body at each "&" and the first "=" of a pair, and Decode
 * unescapes either side into that buffer. A null from Decode or ParsePairs travels up as Parse's
 * null, so no partly filled form gets out.
 */
using System.Text;

namespace GreenWave.Tracker.Http;

/// <summary>
/// A URL-encoded form read strictly: a pair without "=", a name given twice, a broken percent escape or
/// text that is not UTF-8 makes the whole body malformed, so a faulty client is told at once instead of
/// having half its fields guessed.
/// </summary>
public sealed class FormBody
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    readonly Dictionary<string, string> _fields;

    FormBody(Dictionary<string, string> fields) => _fields = fields;

    public string? this[string name] => _fields.GetValueOrDefault(name);

    public static FormBody? Parse(ReadOnlySpan<byte> body)
    {
        // An empty body is a valid form without fields, not a malformed one.
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (body.IsEmpty) return new FormBody(fields);
        // Decoding never lengthens text, so body.Length bytes hold any single name or value.
        byte[] scratch = System.Buffers.ArrayPool<byte>.Shared.Rent(body.Length);
        try
        {
            return ParsePairs(body, scratch, fields);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    static FormBody? ParsePairs(ReadOnlySpan<byte> body, byte[] scratch, Dictionary<string, string> fields)
    {
        while (true)
        {
            int end = body.IndexOf((byte)'&');
            var pair = end < 0 ? body : body[..end];
            int equals = pair.IndexOf((byte)'=');
            // Also refuses an empty name and the empty pair left by a trailing "&"; "a=" passes
            // with an empty value, and "a=b=c" gives "b=c".
            if (equals <= 0) return null;
            string? name = Decode(pair[..equals], scratch);
            string? value = Decode(pair[(equals + 1)..], scratch);
            // Names are compared after decoding, so "a=1&%61=2" counts as a duplicate.
            if (name is null || value is null || !fields.TryAdd(name, value)) return null;
            if (end < 0) return new FormBody(fields);
            body = body[(end + 1)..];
        }
    }

    static string? Decode(ReadOnlySpan<byte> encoded, byte[] scratch)
    {
        int length = 0;
        for (int i = 0; i < encoded.Length; i++)
        {
            byte b = encoded[i];
            if (b == '+') b = (byte)' ';
            else if (b == '%')
            {
                // Both hex digits must lie inside this slice: "%4" is refused, "%41" becomes "A".
                if (i + 2 >= encoded.Length) return null;
                int high = HexValue(encoded[i + 1]), low = HexValue(encoded[i + 2]);
                if (high < 0 || low < 0) return null;
                b = (byte)(high << 4 | low);
                i += 2;
            }
            scratch[length++] = b;
        }
        try
        {
            // Bytes are checked as UTF-8 only once all are unescaped, since a character may span
            // several escapes, as in "%C3%A9". The string is a copy, so scratch can be reused at
            // once.
            return StrictUtf8.GetString(scratch, 0, length);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }
    }

    static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
