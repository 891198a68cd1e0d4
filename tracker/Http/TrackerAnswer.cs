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

    TrackerAnswer(int code, RefusalKind kind = RefusalKind.Malformed)
    {
        ReturnCode = code;
        Kind = kind;
    }

    public int ReturnCode { get; }
    public bool IsAccepted => ReturnCode == 0;
    /// <summary>Why a refusal was given, for the tracker's own count of refusals; meaningless for an accepted answer.</summary>
    public RefusalKind Kind { get; }

    public static TrackerAnswer Success() => new(0);
    public static TrackerAnswer Refused(string reason, int code = RefusedCode, RefusalKind kind = RefusalKind.Malformed) =>
        new TrackerAnswer(code, kind).With("reason", reason);

    public TrackerAnswer With(string name, object value)
    {
        if (ReferenceEquals(this, Accepted)) throw new InvalidOperationException("the shared answer cannot take members");
        _members.Add((name, value));
        return this;
    }

    /// <summary>The answer's member of that name when it is a whole number, such as the "playerId" of a registration.</summary>
    public long? Number(string name)
    {
        foreach (var (member, value) in _members)
            if (member == name) return value switch { long l => l, int i => i, _ => null };
        return null;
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

/// <summary>What a refused request did wrong, as the admin API counts it.</summary>
public enum RefusalKind
{
    /// <summary>A field is missing or unreadable, or a record breaks the rules for records.</summary>
    Malformed,
    /// <summary>The player id is no player of the game.</summary>
    UnknownPlayer,
    /// <summary>A session-data key that is not the sending player's own.</summary>
    ForeignKey,
    /// <summary>A session-data key the player already holds with another record.</summary>
    Conflict,
    /// <summary>Refused by a fault switch, on purpose.</summary>
    FaultSwitch,
}
