using System.Diagnostics.Metrics;
using Microsoft.AspNetCore.Connections;

namespace GreenWave.Tracker.Connections;

/// <summary>
/// The connections open right now, handshakes under way included; the most there were since the peak was
/// last started again; and how many the limit turned away. Those are counted rather than logged one by
/// one, since a crowd of them would flood the log and slow the tracker down with it.
/// </summary>
public sealed class ConnectionCounts : IDisposable
{
    const string KestrelMeter = "Microsoft.AspNetCore.Server.Kestrel";
    const string Rejections = "kestrel.rejected_connections";

    int _open;
    int _peak;
    long _refused;
    MeterListener? _listener;

    public int Open => Volatile.Read(ref _open);
    public int Peak => Volatile.Read(ref _peak);
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>A connection middleware that counts each connection for as long as it lasts.</summary>
    public ConnectionDelegate Counting(ConnectionDelegate next) => async context =>
    {
        int open = Interlocked.Increment(ref _open);
        for (int peak = Peak; open > peak; peak = Peak)
            if (Interlocked.CompareExchange(ref _peak, open, peak) == peak) break;
        try
        {
            await next(context);
        }
        finally
        {
            Interlocked.Decrement(ref _open);
        }
    };

    public void StartPeakAgain() => Volatile.Write(ref _peak, Open);

    /// <summary>
    /// Kestrel turns connections away before any middleware sees them and tells of it only in its metrics,
    /// made through the tracker's own meter factory; those of another tracker in the process are not ours.
    /// </summary>
    public void CountRefusals(IMeterFactory meters)
    {
        _listener = new MeterListener
        {
            InstrumentPublished = (instrument, listener) =>
            {
                if (instrument.Meter.Scope == meters && instrument.Meter.Name == KestrelMeter && instrument.Name == Rejections)
                    listener.EnableMeasurementEvents(instrument);
            },
        };
        _listener.SetMeasurementEventCallback<long>((_, value, _, _) => Interlocked.Add(ref _refused, value));
        _listener.Start();
    }

    public void Dispose() => _listener?.Dispose();
}
