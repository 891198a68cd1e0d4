using System.Text.Encodings.Web;
using System.Text.Json;

namespace GreenWave.Tracker.Http;

/// <summary>A JSON object that opens with "ServerReturnCode"; 0 means the request was accepted.</summary>
public sealed class TrackerAnswer
{
    /// <summary>
    /// Every refusal uses -1, the code by which the progress sender knows to keep its records and try
    /// again; any other non-zero code would make it drop them.
    /// </summary>
    public const int RefusedCode = -1;

    public static readonly TrackerAnswer Accepted = new(0);

    readonly List<(string name, object value)> _members = [];

    TrackerAnswer(int code) => ReturnCode = code;

    public int ReturnCode { get; }
    public bool IsAccepted => ReturnCode == 0;

    public static TrackerAnswer Success() => new(0);
    public static TrackerAnswer Refused(string reason, int code = RefusedCode) => new TrackerAnswer(code).With("reason", reason);

    public TrackerAnswer With(string name, object value)
    {
        if (ReferenceEquals(this, Accepted)) throw new InvalidOperationException("the shared answer cannot take members");
        _members.Add((name, value));
        return this;
    }

    // Only what JSON requires is escaped, so the nested records read as plain text in a log or a shell.
    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Most answers are this one; it is written once.
    static readonly byte[] AcceptedText = "{\"ServerReturnCode\":0}"u8.ToArray();

    public byte[] ToUtf8()
    {
        if (ReferenceEquals(this, Accepted)) return AcceptedText;
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("ServerReturnCode", ReturnCode);
            foreach (var (name, value) in _members)
            {
                switch (value)
                {
                    case long l: writer.WriteNumber(name, l); break;
                    case int i: writer.WriteNumber(name, i); break;
                    case string s: writer.WriteString(name, s); break;
                    default: throw new InvalidOperationException($"an answer member of type {value.GetType().Name}");
                }
            }
            writer.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
