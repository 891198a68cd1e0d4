namespace Engine;

/// <summary>
/// The requests of one engine run that are still out. Once per frame, before routines resume, it hands
/// finished answers to their requests and ends those whose time ran out on the run's real-time clock,
/// so a test moves the virtual clock past a time-out instead of waiting for one.
/// </summary>
internal sealed class WebRequestPump(FrameTime time)
{
    readonly List<WebRequest> _inFlight = new();

    public int Count => _inFlight.Count;

    public void Add(WebRequest request) => _inFlight.Add(request);

    /// <summary>True when every request still out has ended its transfer, so the next frame hands all their outcomes over.</summary>
    public bool AllTransfersEnded => _inFlight.TrueForAll(request => request.TransferEnded);

    public void Poll()
    {
        if (_inFlight.Count == 0) return;
        double now = time.RealTimeSinceStart;
        for (int i = _inFlight.Count - 1; i >= 0; i--)
            if (_inFlight[i].Poll(now)) _inFlight.RemoveAt(i);
    }

    /// <summary>Fails every request still out, for a run that ends; their transfers are cancelled.</summary>
    public void CancelAll()
    {
        foreach (var request in _inFlight) request.Cancel();
        _inFlight.Clear();
    }
}
