namespace ZorbitGM;

/// <summary>Where the final quality setting came from.</summary>
public enum LiveTuneSource
{
    None = 0,
    /// <summary>The tracker sent the setting, and measuring kept it.</summary>
    Remote = 1,
    /// <summary>Measuring chose another setting than the one received, or none was received.</summary>
    Runtime = 2,
}
