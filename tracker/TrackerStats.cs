namespace GreenWave.Tracker;

/// <summary>How loaded the tracker is right now, how often it has turned requests away for it, and how many clients' requests it has taken since it started.</summary>
public sealed record TrackerStats(int OpenConnections, int MaxConnections, long RefusedConnections, int QueuedWrites, int WriterQueue, long BusyRefusals, long Requests);
