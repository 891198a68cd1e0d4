namespace GreenWave.Tracker;

/// <summary>How loaded the tracker is right now, and how often it has turned requests away for it.</summary>
public sealed record TrackerStats(int OpenConnections, int MaxConnections, long RefusedConnections, int QueuedWrites, int WriterQueue, long BusyRefusals);
