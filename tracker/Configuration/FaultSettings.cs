namespace GreenWave.Tracker.Configuration;

/// <summary>Ways to make the tracker misbehave for tests and demos. All off by default.</summary>
// Members with a default are settable rather than init-only: the compiled-in JSON reader sets every
// init-only member when it makes the record, the missing ones to zero, which would lose their defaults.
public sealed record FaultSettings
{
    /// <summary>The share of answers, from 0 to 1, given as HTTP 500 before anything is stored.</summary>
    public double ErrorShare { get; init; }
    /// <summary>The HTTP status of the failing answers: 500 unless set, such as 503, 408 or 429.</summary>
    public int ErrorStatus { get; set; } = 500;
    /// <summary>A body the failing answers carry, such as a JSON object a proxy might write; none unless set.</summary>
    public string? ErrorBody { get; init; }
    /// <summary>How long every answer waits before it is written, in milliseconds.</summary>
    public int DelayMs { get; init; }
    /// <summary>Answers with a cut-off JSON text after the request was handled.</summary>
    public bool MalformedBody { get; init; }
    /// <summary>Drops the connection after the request was handled, so what it sent is stored but no answer arrives.</summary>
    public bool DropConnection { get; init; }
    /// <summary>The endpoint (such as "performance") that the error share, the cut-off body and the dropped connection strike; all of them when unset.</summary>
    public string? FaultyEndpoint { get; init; }
    /// <summary>The endpoint (such as "initialize") that answers <see cref="ReturnCode"/> instead of handling the request.</summary>
    public string? ReturnCodeEndpoint { get; init; }
    public int ReturnCode { get; set; } = -1;
    /// <summary>
    /// A step name whose records make "updatePlayerProgress" refuse the whole request, as a tracker with a
    /// rule that the client does not know would.
    /// </summary>
    public string? RefusedStepName { get; init; }

    public void Validate()
    {
        if (!(ErrorShare >= 0 && ErrorShare <= 1)) throw new InvalidDataException("faults.errorShare: must be from 0 to 1");
        if (ErrorStatus is < 400 or > 599) throw new InvalidDataException("faults.errorStatus: must be an HTTP error status, from 400 to 599");
        if (DelayMs < 0) throw new InvalidDataException("faults.delayMs: must not be negative");
        if (ReturnCodeEndpoint is { } name && !Endpoints.TrackerEndpoints.Names.Contains(name))
            throw new InvalidDataException($"faults.returnCodeEndpoint: '{name}' is no endpoint");
        if (FaultyEndpoint is { } faulty && !Endpoints.TrackerEndpoints.Names.Contains(faulty))
            throw new InvalidDataException($"faults.faultyEndpoint: '{faulty}' is no endpoint");
        if (ReturnCodeEndpoint is not null && ReturnCode == 0) throw new InvalidDataException("faults.returnCode: must not be 0");
    }
}
