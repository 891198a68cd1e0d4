using System.Globalization;
using Engine;

namespace ZorbitGM;

/// <summary>One measured step of the game: its name, how many finished runs it holds, their whole seconds and how they ended.</summary>
public class PlayerProgress
{
    public string stepName = "";
    public int stepCount;
    public int stepDuration;
    public int status;

    // Real time of the run rather than the date, so a changed system clock cannot bend a duration.
    readonly RealTimeStopwatch _stopwatch = new();

    /// <summary>A record read back from storage: its clock stays stopped.</summary>
    public PlayerProgress() { }

    public PlayerProgress(string stepName)
    {
        this.stepName = stepName;
        _stopwatch.Start();
    }

    /// <summary>The name and the outcome: runs of one step with one outcome aggregate under it.</summary>
    public string Key => stepName + status.ToString(CultureInfo.InvariantCulture);

    public void Pause() => _stopwatch.Stop();

    public void Resume() => _stopwatch.Start();

    /// <summary>Banks the measured time in whole seconds and leaves the clock stopped at zero.</summary>
    public void SaveDuration()
    {
        _stopwatch.Stop();
        stepDuration += (int)Math.Round(_stopwatch.Elapsed, MidpointRounding.ToEven);
        _stopwatch.Reset();
    }

    public void Finalize(int targetStatus)
    {
        status = targetStatus;
        stepCount = 1;
        SaveDuration();
    }
}
