namespace ZorbitLog;

/// <summary>Minimum levels of a <see cref="ZorLog"/>; the numbers are thresholds, so order matters.</summary>
public enum DebugLevels
{
    None = 0,
    Debug = 5,
    Info = 10,
    Warning = 20,
    Exception = 30,
    Error = 40,
    Special = 50,
}
