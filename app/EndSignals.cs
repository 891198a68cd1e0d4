using System.Runtime.InteropServices;
using Engine;

namespace App;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM end a run the way closing the window does: the loop stops at the next
/// frame and the run ends as a phone ends an app, paused and out of focus, so what was measured is
/// stored and delivered. Without this the runtime ends the process at once, in the middle of a frame.
/// A second signal, for whoever cannot wait for the delivery, ends the process at once.
/// </summary>
public sealed class EndSignals : IDisposable
{
    readonly PosixSignalRegistration[] _registrations;
    string? _received;
    bool _told;

    public EndSignals() => _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Take), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Take)];

    /// <summary>
    /// Whether a signal asked the run to end; asked by the main thread's loop, which says so in the log
    /// the first time, before the ending's own lines.
    /// </summary>
    public bool EndRequested()
    {
        if (Volatile.Read(ref _received) is not { } signal) return false;
        if (!_told) Log.Info($"{signal}: the run ends as closing the window ends it.");
        _told = true;
        return true;
    }

    // Runs on a thread of the runtime's, so it only leaves word for the main thread's loop.
    void Take(PosixSignalContext context)
    {
        string name = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        context.Cancel = Interlocked.CompareExchange(ref _received, name, null) is null;
    }

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
