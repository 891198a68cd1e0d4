namespace GreenWave.Tracker.Configuration;

/// <summary>
/// What the tracker lets its clients hold. An idle TLS connection costs the process about 50 KiB, most of
/// it native TLS state, so a crowd of connections that say nothing could take all its memory; they are
/// capped, and the ones that never finish a handshake or a request are closed.
/// </summary>
// Settable rather than init-only, so the compiled-in JSON reader leaves a missing limit at its default
// (it sets every init-only member when it makes the record, the missing ones to zero).
public sealed record LimitSettings
{
    /// <summary>Connections open at once; one more is closed as soon as it is accepted, before its handshake costs anything.</summary>
    public int MaxConnections { get; set; } = 2000;
    /// <summary>How long a new connection may take to finish its TLS handshake.</summary>
    public int HandshakeSeconds { get; set; } = 5;
    /// <summary>How long a client may take to send a request's headers once it has begun.</summary>
    public int RequestHeadersSeconds { get; set; } = 10;
    /// <summary>How long a connection may wait for its next request, its first one included, before it is closed.</summary>
    public int KeepAliveSeconds { get; set; } = 30;
    /// <summary>
    /// Requests waiting for the storage writer; one more is answered 503 with Retry-After, so an overload
    /// slows the clients down instead of growing the queue without end.
    /// </summary>
    public int WriterQueue { get; set; } = DefaultWriterQueue;

    public const int DefaultWriterQueue = 1000;

    public void Validate()
    {
        Require(MaxConnections, "maxConnections");
        Require(HandshakeSeconds, "handshakeSeconds");
        Require(RequestHeadersSeconds, "requestHeadersSeconds");
        Require(KeepAliveSeconds, "keepAliveSeconds");
        Require(WriterQueue, "writerQueue");
    }

    static void Require(int value, string name)
    {
        if (value < 1) throw new InvalidDataException($"limits.{name}: must be at least 1");
    }
}
