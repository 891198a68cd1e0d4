using GreenWave.Tracker.Configuration;

namespace GreenWave.Tracker.Faults;

/// <summary>The fault settings in force, switched as a whole so a request never sees half of a change.</summary>
public sealed class FaultSwitches(FaultSettings initial)
{
    FaultSettings _current = initial;
    long _answers;
    long _failed;

    public FaultSettings Current => Volatile.Read(ref _current);

    public void Set(FaultSettings settings)
    {
        settings.Validate();
        // A new share counts from the next answer, so whoever sets it knows which answers fail.
        Interlocked.Exchange(ref _answers, 0);
        Interlocked.Exchange(ref _failed, 0);
        Volatile.Write(ref _current, settings);
    }

    /// <summary>
    /// Spreads the failures evenly instead of drawing them at random, so a share of 0.25 fails exactly
    /// every fourth answer and a test that sets it knows which ones.
    /// </summary>
    public bool NextAnswerFails()
    {
        double share = Current.ErrorShare;
        if (share <= 0) return false;
        long answers = Interlocked.Increment(ref _answers);
        long due = (long)Math.Floor(answers * share);
        while (true)
        {
            long failed = Volatile.Read(ref _failed);
            if (failed >= due) return false;
            if (Interlocked.CompareExchange(ref _failed, failed + 1, failed) == failed) return true;
        }
    }
}
