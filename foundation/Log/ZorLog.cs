using Engine;

namespace ZorbitLog;

/// <summary>
/// The logger each client and foundation class owns: it names its component on every line, drops lines
/// below its own level and writes the rest to the engine's log. Everything stays silent until the
/// client host turns <see cref="IsDebugModeOn"/> on, so a game that embeds the client without asking
/// for its output gets none.
/// </summary>
public class ZorLog
{
    // Each engine run turns its own output on: one run's client host must not speak for another run.
    static readonly RunLocal<bool> DebugMode = new();

    public static bool IsDebugModeOn
    {
        get => DebugMode.Value;
        set => DebugMode.Value = value;
    }

    public DebugLevels DebugLevel;

    string? _componentName;

    public ZorLog(string componentName, DebugLevels debugLevel)
    {
        _componentName = componentName;
        DebugLevel = debugLevel;
    }

    public string ComponentName
    {
        get => string.IsNullOrEmpty(_componentName) ? string.Empty : string.Format("[{0}] ", _componentName);
        set => _componentName = value;
    }

    public void Debug(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Debug) ShowLog(log, DebugLevels.Debug, prefix);
    }

    public void Info(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Info) ShowLog(log, DebugLevels.Info, prefix);
    }

    public void Warning(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Warning) ShowLog(log, DebugLevels.Warning, prefix);
    }

    public void Error(string? log, string? prefix = "")
    {
        if (DebugLevel <= DebugLevels.Error) ShowLog(log, DebugLevels.Error, prefix);
    }

    void ShowLog(string? log, DebugLevels debugLevel, string? prefix)
    {
        // Checked before the line is built so that a silenced logger costs nothing on hot paths.
        if (!IsDebugModeOn) return;
        if (!string.IsNullOrEmpty(prefix)) prefix = "[" + prefix + "]";
        string line = ComponentName + prefix + ": " + log;
        switch (debugLevel)
        {
            case DebugLevels.Debug:
                Log.Warning("[DEBUG] " + line);
                break;
            case DebugLevels.Info:
                Log.Info(line);
                break;
            case DebugLevels.Warning:
                Log.Warning(line);
                break;
            case DebugLevels.Error:
                Log.Error(line);
                break;
        }
    }
}
