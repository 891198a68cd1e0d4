using GreenWave.Tracker.Http;
using GreenWave.Tracker.Storage;

namespace GreenWave.Tracker.Endpoints;

/// <summary>What a handler makes of a request: a refusal found in the form, or work for the storage writer.</summary>
public readonly record struct Step(TrackerAnswer? Refusal, Func<Db, TrackerAnswer>? Work)
{
    public static implicit operator Step(TrackerAnswer refusal) => new(refusal, null);
    public static Step Store(Func<Db, TrackerAnswer> work) => new(null, work);
}
