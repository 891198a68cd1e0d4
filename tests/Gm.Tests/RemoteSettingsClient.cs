using Engine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// A client whose remote settings provider listens before the facade exists, as the host builds it.
/// Answers are handed over as a finished initialization request would; offline starts go through
/// <see cref="ZorGm.Initialize"/> and wait for a connection that never comes.
/// </summary>
public sealed class RemoteSettingsClient : IDisposable
{
    public RemoteSettingsClient(string? folder = null, bool online = true)
    {
        Run = new ClientRun(folder, online: online);
        Provider = ZorGm.RemoteSettings;
        _ = new ZorGm(new ZorGmGameSettings("store", false, false, true));
    }

    public ClientRun Run { get; }
    public ZorRemoteSettingsProvider Provider { get; }

    public void StartOffline() => ZorGm.Initialize(new ZorGmConfig(7, "s3cret"));

    /// <summary>A successful answer carrying the settings text as the tracker sends it, or none at all.</summary>
    public static void Answer(string? settingsText)
    {
        var body = new Dictionary<string, object?> { ["ServerReturnCode"] = 0L, ["playerId"] = 42L, ["gameSettings"] = "{}" };
        if (settingsText is not null) body["settings"] = settingsText;
        ZorGm.OnInitializationAnswered(200, null, Json.Write(body), advertisingIdSent: false);
    }

    /// <summary>Runs frames until a physics step's length of game time has passed, and a frame beyond.</summary>
    public void PassPhysicsStep() => Run.Host.Run(Time.FixedDeltaTime + Run.Host.FrameDelta);

    public void Dispose() => Run.Dispose();
}
