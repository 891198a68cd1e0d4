using System.Globalization;
using GreenWave.Tracker.Configuration;

namespace GreenWave.Tracker.Http;

/// <summary>
/// A form whose common fields have passed, with readers for the endpoint's own fields. The first field
/// that is missing or unreadable is remembered, so a handler can chain its reads and refuse once.
/// </summary>
public sealed class TrackerRequest(GameConfig game, string clientApiVersion, FormBody form, long receivedMs)
{
    string? _problem;

    public GameConfig Game { get; } = game;
    public int GameId => Game.GameId;
    public string ClientApiVersion { get; } = clientApiVersion;
    public long ReceivedMs { get; } = receivedMs;

    public TrackerAnswer Refusal() => TrackerAnswer.Refused(_problem ?? "bad request");

    public TrackerAnswer Refusal(string reason, RefusalKind kind = RefusalKind.Malformed) => TrackerAnswer.Refused(reason, kind: kind);

    public TrackerAnswer UnknownPlayer() => Refusal("unknown playerId", RefusalKind.UnknownPlayer);

    public string? Optional(string name) => form[name];

    public bool Text(string name, out string value, bool allowEmpty = true)
    {
        string? given = form[name];
        value = given ?? "";
        if (given is null) return Fail($"missing {name}");
        if (!allowEmpty && value.Length == 0) return Fail($"empty {name}");
        return true;
    }

    public bool Int(string name, out int value)
    {
        value = 0;
        if (!Text(name, out var text)) return false;
        return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) || Fail($"{name} is not an integer");
    }

    /// <summary>
    /// A duration or a counter: 0 or more and within 32 bits, the way the client measures them, so a
    /// negative or overflowed figure is refused instead of being added into the sums.
    /// </summary>
    public bool Count(string name, out int value)
    {
        if (!Text(name, out var text)) { value = 0; return false; }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= 0) return true;
        return Fail(IsInteger(text) ? $"{name} must be from 0 to {int.MaxValue}" : $"{name} is not an integer");
    }

    static bool IsInteger(string text) =>
        System.Numerics.BigInteger.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _);

    public bool Long(string name, out long value)
    {
        value = 0;
        if (!Text(name, out var text)) return false;
        return long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) || Fail($"{name} is not an integer");
    }

    public bool Number(string name, out string value)
    {
        if (!Text(name, out value)) return false;
        return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && double.IsFinite(number)
            || Fail($"{name} is not a number");
    }

    bool Fail(string problem)
    {
        _problem ??= problem;
        return false;
    }
}
