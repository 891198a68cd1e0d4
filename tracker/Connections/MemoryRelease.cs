using System.Runtime.InteropServices;

namespace GreenWave.Tracker.Connections;

/// <summary>
/// Gives back the memory of a crowd of connections once it has gone. A process with little to do never
/// collects, and the C library keeps what TLS handed back to it for its next allocations, so a burst of
/// connections would otherwise leave the tracker at its peak for good: a full collection returns the
/// managed part, a trim of the C library's heap the native part.
/// </summary>
sealed class MemoryRelease : IDisposable
{
    // Connections gone since the peak that make a full collection worth its pause of a few milliseconds.
    const int Crowd = 256;
    static readonly TimeSpan Period = TimeSpan.FromSeconds(5);

    static bool _canTrim = OperatingSystem.IsLinux();

    readonly ConnectionCounts _connections;
    readonly ITimer _timer;

    public MemoryRelease(ConnectionCounts connections, TimeProvider time)
    {
        _connections = connections;
        _timer = time.CreateTimer(_ => Check(), null, Period, Period);
    }

    void Check()
    {
        if (_connections.Peak - _connections.Open < Crowd) return;
        _connections.StartPeakAgain();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        // The TLS state of a connection is freed by its handle's finalizer when it was not disposed.
        GC.WaitForPendingFinalizers();
        TrimNativeHeap();
    }

    static void TrimNativeHeap()
    {
        if (!_canTrim) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without the call (not glibc) is left to return memory its own way.
            _canTrim = false;
        }
    }

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    public void Dispose() => _timer.Dispose();
}
