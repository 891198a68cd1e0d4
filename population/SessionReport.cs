using Engine;

namespace GreenWave.Population;

public enum PlayOutcome { Won, Lost, Quit }

/// <summary>One level played: its step as the client names it ("L001", ...), how it ended and the game seconds it took.</summary>
public sealed record PlayReport(string Step, PlayOutcome Outcome, double Seconds);

/// <summary>A session-data record as the client made it: its key and the whole seconds of playing time it holds.</summary>
public sealed record SessionRecord(string Key, int Seconds);

/// <summary>
/// What the client of a session took from the tracker and acted on: whether the host found the version
/// too old and told the player to update (the player then puts the game away), each quality setting it
/// put into effect in order, the remote settings' text it keeps, and the final quality setting it decided
/// and reported to the tracker in this session (null when it decided none).
/// </summary>
public sealed record ClientTook(bool UpdateRequired, IReadOnlyList<int> QualitySettings, string? RemoteSettings, int? ReportedQuality);

/// <summary>
/// What one session did and what its client measured, and the ads the game reported to it; its log's warnings and errors, but for those of
/// a lost level's second cause of loss, which are only counted; and how often the client waited so long
/// for the tracker that the frames went on without its answer (<see cref="SlowWaits"/>), after which what is
/// played no longer depends on the seed alone.
/// </summary>
public sealed record SessionReport(
    int Installation,
    int Day,
    int Session,
    DateTimeOffset Start,
    IReadOnlyList<PlayReport> Plays,
    AwayKind? Away,
    double AwaySeconds,
    int Slips,
    bool StartedTheGame,
    double SimulatedSeconds,
    IReadOnlyList<SessionRecord> SessionRecords,
    bool LeftUndelivered,
    string DeviceId,
    long PlayerId,
    IReadOnlyList<LogLine> Problems,
    int SecondLosses,
    int SlowWaits,
    IReadOnlyList<PlannedAd> Ads,
    ClientTook Client)
{
    public bool Quit => Plays.Any(play => play.Outcome == PlayOutcome.Quit);

    /// <summary>The steps the client stopped, as the tracker stores them: the step's name and 1 for a win, 0 for a loss.</summary>
    public IEnumerable<(string step, int status)> Stops()
    {
        if (StartedTheGame) yield return (StepNames.GameStart, 1);
        foreach (var play in Plays)
            if (play.Outcome != PlayOutcome.Quit) yield return (play.Step, play.Outcome == PlayOutcome.Won ? 1 : 0);
    }
}
