using ZorbitFacebook;

namespace Facebook.Tests;

/// <summary>An SDK whose initialization a test finishes by hand, recording what the bridge asks of it.</summary>
public sealed class ScriptedFacebookSdk(bool alreadyInitialized = false) : IFacebookSdk
{
    Action? _onInitComplete;

    public readonly List<string> Calls = new();

    public Action<bool>? OnHideGame { get; private set; }

    public bool IsInitialized { get; private set; } = alreadyInitialized;

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        Calls.Add("init");
        _onInitComplete = onInitComplete;
        OnHideGame = onHideGame;
    }

    /// <summary>Ends the initialization as the vendor SDK would, once.</summary>
    public void Complete(bool succeeded)
    {
        IsInitialized = succeeded;
        var callback = _onInitComplete ?? throw new InvalidOperationException("The SDK was not asked to initialize.");
        _onInitComplete = null;
        callback();
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => Calls.Add("tracking " + enabled);

    public void ActivateApp() => Calls.Add("activate");
}
