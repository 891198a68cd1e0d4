namespace ZorbitFacebook;

/// <summary>The four operations of the Facebook SDK that the bridge uses.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; it calls <paramref name="onInitComplete"/> once when done, and <paramref name="onHideGame"/> with false when its own interface covers the game and true when the game shows again.</summary>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    void SetAdvertiserTrackingEnabled(bool enabled);

    void ActivateApp();
}
