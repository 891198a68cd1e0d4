using Engine;
using ZorbitFacebook;
using ZorbitLog;

namespace Facebook.Tests;

/// <summary>
/// An application run whose first scene installs the given SDK, so that the engine's start-up
/// operations find it; the client's log output is on and the lines of the whole run are kept.
/// </summary>
public sealed class FacebookRun : IDisposable
{
    public FacebookRun(IFacebookSdk sdk)
    {
        Host = new HeadlessHost(new SceneList().Add("first", () => ZorFacebookController.Sdk = sdk), frameDelta: 0.1f,
            configure: o => o with { StartupOperations = [ZorbitGM.ZorGmIDFAController.Initialize, ZorFacebookController.Initialize] });
        Host.Runtime.MakeCurrent();
        ZorLog.IsDebugModeOn = true;
        Log = Engine.Log.Capture();
        Host.LoadScene(0);
    }

    public HeadlessHost Host { get; }
    public LogCapture Log { get; }

    /// <summary>The bridge's lines and the desktop SDK's, without their component names.</summary>
    public List<string> Lines(params string[] texts) =>
        Log.Texts.Select(t => texts.FirstOrDefault(t.Contains)).OfType<string>().ToList();

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}
