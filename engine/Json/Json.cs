using System.Buffers;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads JSON text into plain values and writes them back. An object becomes a
/// <c>Dictionary&lt;string, object?&gt;</c>, an array a <c>List&lt;object?&gt;</c>, a string a string,
/// true/false a bool, null null; a number whose text has no "." a long (0 when it cannot be one) and a
/// number with a "." a double (0.0 when it cannot be one). Later duplicate members replace earlier ones.
/// </summary>
public static class Json
{
    static readonly JsonReaderOptions ReaderOptions = new() { MaxDepth = 256 };

    // Quotes inside strings are written as \" and other text as it is, which is what peers reading the
    // records expect; the default encoder's \u0022 is only needed for JSON embedded in HTML.
    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        SkipValidation = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The value of a JSON text; null for null text, empty or malformed text.</summary>
    public static object? Parse(string? text) => TryParse(text, out var value, out _) ? value : null;

    /// <summary>Parses a JSON text, telling apart the JSON null (true, null value) from unreadable text (false, error).</summary>
    public static bool TryParse(string? text, out object? value, out string? error)
    {
        value = null;
        if (text is null)
        {
            error = null;
            return true;
        }
        try
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var reader = new Utf8JsonReader(bytes, ReaderOptions);
            if (!reader.Read())
            {
                error = "the text is empty";
                return false;
            }
            value = ReadValue(ref reader);
            if (reader.Read())
            {
                value = null;
                error = $"unexpected text after the value at byte {reader.TokenStartIndex}";
                return false;
            }
            error = null;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            value = null;
            error = e.Message;
            return false;
        }
    }

    static object? ReadValue(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                var map = new Dictionary<string, object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
                {
                    string name = reader.GetString()!;
                    reader.Read();
                    map[name] = ReadValue(ref reader);
                }
                return map;
            case JsonTokenType.StartArray:
                var list = new List<object?>();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    list.Add(ReadValue(ref reader));
                return list;
            case JsonTokenType.String:
                return reader.GetString();
            case JsonTokenType.True:
                return true;
            case JsonTokenType.False:
                return false;
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.Number:
                return ReadNumber(ref reader);
            default:
                throw new JsonException($"unexpected {reader.TokenType} at byte {reader.TokenStartIndex}");
        }
    }

    static object ReadNumber(ref Utf8JsonReader reader)
    {
        var raw = reader.HasValueSequence ? reader.ValueSequence.ToArray() : reader.ValueSpan.ToArray();
        string text = Encoding.UTF8.GetString(raw);
        if (text.Contains('.'))
            return double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out double d) ? d : 0.0;
        return long.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out long l) ? l : 0L;
    }

    /// <summary>Writes a value of the model above (and other numbers, enumerables and maps) as compact JSON.</summary>
    public static string Write(object? value)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer, Json.WriterOptions))
            WriteValue(writer, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    internal static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null: writer.WriteNullValue(); break;
            case string s: writer.WriteStringValue(s); break;
            case bool b: writer.WriteBooleanValue(b); break;
            case double d: WriteDouble(writer, d); break;
            case float f: WriteDouble(writer, f, single: true); break;
            case decimal m: writer.WriteNumberValue(m); break;
            case Enum e: writer.WriteNumberValue(Convert.ToInt64(e, CultureInfo.InvariantCulture)); break;
            case sbyte or byte or short or ushort or int or uint or long:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong u: writer.WriteNumberValue(u); break;
            // A record that lays itself out for saving (a serializable dictionary) is written by its saved
            // fields even when it is also a map.
            case ISerializationCallbacks record: JsonRecord.WriteObject(writer, record); break;
            case IDictionary map:
                writer.WriteStartObject();
                foreach (DictionaryEntry entry in map)
                {
                    writer.WritePropertyName(Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? string.Empty);
                    WriteValue(writer, entry.Value);
                }
                writer.WriteEndObject();
                break;
            case IEnumerable items:
                writer.WriteStartArray();
                foreach (var item in items) WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default:
                JsonRecord.WriteObject(writer, value);
                break;
        }
    }

    /// <summary>
    /// Writes a floating-point number so that it reads back as one: whole numbers keep a ".0", and
    /// non-finite values, which JSON cannot hold, become null.
    /// </summary>
    internal static void WriteDouble(Utf8JsonWriter writer, double value, bool single = false)
    {
        if (!double.IsFinite(value))
        {
            writer.WriteNullValue();
            return;
        }
        string text = single
            ? ((float)value).ToString("R", CultureInfo.InvariantCulture)
            : value.ToString("R", CultureInfo.InvariantCulture);
        if (!text.Contains('.'))
        {
            int exponent = text.IndexOfAny(['E', 'e']);
            text = exponent < 0 ? text + ".0" : text[..exponent] + ".0" + text[exponent..];
        }
        writer.WriteRawValue(text, skipInputValidation: true);
    }
}
