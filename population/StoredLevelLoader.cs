using Engine;
using ZorbitGames;
using ZorbitGM;

namespace GreenWave.Population;

/// <summary>
/// The scene a session opens with, like a game's loading screen: once the client's host is ready (or it
/// has waited long enough for a tracker that does not answer) it opens the level the player got to, as
/// the client keeps it in the store. A player who finished the last level comes back here, and goes on
/// with the first one again.
/// </summary>
public sealed class StoredLevelLoader : Component
{
    const float MostWaitSeconds = 30f;

    public int LevelCount;

    float _waited;

    protected override void Update()
    {
        _waited += Time.UnscaledDeltaTime;
        if (!ZorGmControllerBase.IsInitialized && _waited < MostWaitSeconds) return;
        Enabled = false;
        SceneManager.LoadScene(SceneOf(DeviceStore.GetInt(ZorGmPlayerProgress.ProgressLevel, 1), LevelCount));
    }

    /// <summary>The client counts levels on from 1 past the last one; the levels repeat.</summary>
    public static int SceneOf(int level, int levelCount) => (Math.Max(level, 1) - 1) % levelCount;
}
