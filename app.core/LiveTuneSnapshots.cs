using Engine;
using ZorbitGames;
using ZorbitGM;

namespace App;

/// <summary>
/// Lets the client's live tuner measure the game while it is played: a snapshot of a few seconds in
/// each of the first levels, once the tuner is free to take one, and its result applied as soon as it
/// has reported, until the tuner settles on a final setting. The game itself never calls the client
/// for this, so the calls live beside the host, on its object, and follow it through the levels.
/// </summary>
public sealed class LiveTuneSnapshots : Component
{
    public const int SnapshotSeconds = 3;
    /// <summary>Levels played (a restart counts as another) that get a snapshot; later ones play untouched.</summary>
    public const int TunedLevels = 5;
    /// <summary>Real seconds a level and the client's readiness must have lasted first, so the load's own frames are not measured.</summary>
    public const float SettleSeconds = 1f;

    GameManager? _level;
    float _levelStartedAt;
    float _readySince = -1f;
    bool _snappedThisLevel;

    public int LevelsSnapped { get; private set; }

    protected override void Update()
    {
        var tuner = ZorGm.LiveTune;
        if (tuner is null || tuner.IsTuningCompleted) return;
        float now = Time.RealTimeSinceStart;
        if (tuner.HasResultToApply)
        {
            tuner.ApplyResult();
            return;
        }
        var level = GameManager.instance;
        if (level is null) return;
        if (!ReferenceEquals(level, _level))
        {
            _level = level;
            _levelStartedAt = now;
            _snappedThisLevel = false;
        }
        if (_snappedThisLevel || LevelsSnapped >= TunedLevels || !IsReady(tuner, now)) return;
        if (now - _levelStartedAt < SettleSeconds) return;
        _snappedThisLevel = true;
        LevelsSnapped++;
        tuner.TakeSnapshot(SnapshotSeconds);
    }

    // The host is ready one physics step after the answer, the same step in which the tuner loads its
    // setting; a quick measurement that starts then keeps the tuner busy until it reports.
    bool IsReady(ZorGmLiveTune tuner, float now)
    {
        if (!ZorGmControllerBase.IsInitialized || !ZorGm.IsInitialized || !tuner.IsLiveTuneEnabled || tuner.IsMeasuring)
            return false;
        if (_readySince < 0f) _readySince = now;
        return now - _readySince >= SettleSeconds;
    }
}
