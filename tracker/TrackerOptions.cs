using GreenWave.Tracker.Configuration;
using Microsoft.Extensions.Logging;

namespace GreenWave.Tracker;

/// <summary>Everything a host decides about a tracker it starts.</summary>
public sealed record TrackerOptions
{
    public required TrackerConfig Config { get; init; }
    /// <summary>Holds the database and the certificates; made when missing.</summary>
    public required string DataDirectory { get; init; }
    /// <summary>Overrides the configuration's address, such as "https://127.0.0.1:0" for a free port.</summary>
    public string? Url { get; init; }
    public TimeProvider Time { get; init; } = TimeProvider.System;
    /// <summary>Where the tracker's own log goes; by default warnings and errors to the console.</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }
}
