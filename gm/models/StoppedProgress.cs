namespace ZorbitGM;

/// <summary>
/// A stopped step on its way to the tracker, with the identity that makes sending it again safe: the
/// tracker stores each id once, so a record whose answer was lost can go out again without counting twice.
/// </summary>
public class StoppedProgress : PlayerProgress
{
    /// <summary>Made once when the step stops and kept with it until the tracker has it.</summary>
    public string id = "";

    /// <summary>
    /// Set once the record has gone out in a request that the tracker may have stored: from then on no
    /// later run of the step is added to it, since its id may already stand for what it held then.
    /// </summary>
    public bool sent;

    /// <summary>A record read back from storage.</summary>
    public StoppedProgress() { }

    public StoppedProgress(PlayerProgress stopped)
    {
        stepName = stopped.stepName;
        stepCount = stopped.stepCount;
        stepDuration = stopped.stepDuration;
        status = stopped.status;
        id = NewId();
    }

    public static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>The step as the tracker's progress array holds it: its four members and nothing of ours.</summary>
    public PlayerProgress ForTheWire() => new()
    {
        stepName = stepName,
        stepCount = stepCount,
        stepDuration = stepDuration,
        status = status,
    };
}
