namespace Engine;

/// <summary>
/// The platform's advertising-identifier request. The answer (identifier, whether tracking is enabled,
/// an error text) comes later, on the main thread.
/// </summary>
public interface IAdvertisingIdSource
{
    void Request(Action<string, bool, string> onAnswer);
}

/// <summary>
/// A desktop has no advertising identifier, so it answers as a device whose user opted out does: the
/// all-zero identifier with tracking disabled. The answer arrives in the next frame, as a platform's would.
/// </summary>
public sealed class DesktopAdvertisingId : IAdvertisingIdSource
{
    public const string None = "00000000-0000-0000-0000-000000000000";

    public void Request(Action<string, bool, string> onAnswer) =>
        EngineRuntime.Current.Routines.Post(() => onAnswer(None, false, ""));
}

/// <summary>Keeps the requests until a test answers them.</summary>
public sealed class ScriptedAdvertisingId : IAdvertisingIdSource
{
    readonly List<Action<string, bool, string>> _waiting = new();

    public int Requests { get; private set; }

    public void Request(Action<string, bool, string> onAnswer)
    {
        Requests++;
        _waiting.Add(onAnswer);
    }

    public void Answer(string advertisingId, bool trackingEnabled, string error = "")
    {
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var onAnswer in waiting) onAnswer(advertisingId, trackingEnabled, error);
    }
}
