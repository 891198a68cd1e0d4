namespace GreenWave.Tracker;

/// <summary>
/// The tracker cannot start for a reason outside its configuration, such as a port in use or a data folder
/// it cannot use; the message says which in one line, for the person who started it.
/// </summary>
public sealed class TrackerStartException(string message, Exception? cause = null) : Exception(message, cause);
