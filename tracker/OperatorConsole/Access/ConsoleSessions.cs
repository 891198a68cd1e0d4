using System.Security.Cryptography;
using System.Text;

namespace GreenWave.Tracker.OperatorConsole.Access;

/// <summary>A signed-in operator: the check token its forms carry, and when it ends.</summary>
sealed class ConsoleSession(string csrfToken, DateTimeOffset started)
{
    public string CsrfToken { get; } = csrfToken;
    public DateTimeOffset Started { get; } = started;
    public DateTimeOffset LastUsed { get; set; } = started;

    public DateTimeOffset Ends => Min(LastUsed + ConsoleSessions.IdleLifetime, Started + ConsoleSessions.MostLifetime);

    static DateTimeOffset Min(DateTimeOffset a, DateTimeOffset b) => a < b ? a : b;
}

/// <summary>
/// The console's sessions, kept in memory only: a restart of the tracker signs every operator out. A
/// session id is 32 random bytes; the table is keyed by the id's hash, so neither a lookup's timing nor a
/// look at the process's memory hands out a usable id. An idle session ends after half an hour, any
/// session after eight hours, and at most <see cref="MostSessions"/> are kept, the least recently used
/// going first.
/// </summary>
sealed class ConsoleSessions(TimeProvider time)
{
    public static readonly TimeSpan IdleLifetime = TimeSpan.FromMinutes(30);
    public static readonly TimeSpan MostLifetime = TimeSpan.FromHours(8);
    public const int MostSessions = 64;

    readonly Lock _lock = new();
    readonly Dictionary<string, ConsoleSession> _sessions = new(StringComparer.Ordinal);

    /// <summary>Starts a session; the id goes into the operator's cookie and nowhere else.</summary>
    public (string id, ConsoleSession session) Start()
    {
        string id = RandomText();
        var session = new ConsoleSession(RandomText(), time.GetUtcNow());
        lock (_lock)
        {
            DropEnded();
            if (_sessions.Count >= MostSessions) _sessions.Remove(_sessions.MinBy(pair => pair.Value.LastUsed).Key);
            _sessions[Key(id)] = session;
        }
        return (id, session);
    }

    /// <summary>The session the cookie names, while it lasts; using it keeps it from going idle.</summary>
    public ConsoleSession? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 128) return null;
        var now = time.GetUtcNow();
        lock (_lock)
        {
            string key = Key(id);
            if (!_sessions.TryGetValue(key, out var session)) return null;
            if (session.Ends <= now)
            {
                _sessions.Remove(key);
                return null;
            }
            session.LastUsed = now;
            return session;
        }
    }

    public void End(string? id)
    {
        if (string.IsNullOrEmpty(id)) return;
        lock (_lock) _sessions.Remove(Key(id));
    }

    void DropEnded()
    {
        var now = time.GetUtcNow();
        foreach (var ended in _sessions.Where(pair => pair.Value.Ends <= now).Select(pair => pair.Key).ToList()) _sessions.Remove(ended);
    }

    static string RandomText() => Base64Url(RandomNumberGenerator.GetBytes(32));

    static string Key(string id) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(id)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
