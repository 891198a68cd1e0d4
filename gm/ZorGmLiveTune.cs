/*
 * Lets the game drive a search in steps. Once ZorGm is initialized, StartUp queues LoadConfig,
 * which starts from the stored setting, the server's or a quick measurement. The game then calls
 * TakeSnapshot, waits until HasResultToApply is true and calls ApplyResult, which compares the
 * last two snapshots and moves the setting or makes it final. Changes go through
 * SetQualitySetting, which also ends the search when it returns to a setting already measured. The
 * steps share the frame rates, the settings and the target, so a snapshot left unapplied blocks
 * the next one.
 */
using System.Collections;
using System.Globalization;
using Engine;
using ZorbitCoroutine;
using ZorbitLog;
using ZorbitUtils;

namespace ZorbitGM;

/// <summary>
/// Picks a quality setting from 1 to 10 from the frame rate the device reaches: a setting stored by an
/// earlier run is final at once; otherwise the tracker's setting or a quick measurement starts it, and
/// snapshots the game takes refine it until a final setting is stored and reported. The setting acts
/// through <see cref="QualitySettingsApplied"/>, whose handler in the host scales the resolution.
/// </summary>
public class ZorGmLiveTune
{
    public const int SampleRate = 10;
    /// <summary>
    /// Names both the entry in the device store and the parameter in the server's answer, so a new
    /// value would lose stored results and miss the server's setting.
    /// </summary>
    public const string QualitySettingKey = "qualitySetting";
    const string LiveTuneEnabledKey = "LiveTuneEnabled";
    /// <summary>
    /// 30 samples at 15 a second make the quick measurement last about 2 seconds.
    /// </summary>
    const int QuickTuneSampleCount = 30;
    const int QuickTuneSampleRate = 15;
    const int MinQualitySetting = 1;
    const int MaxQualitySetting = 10;
    const int LoweredTargetFps = 30;

    /// <summary>
    /// Set by a stored setting or a final decision. From then on QuickTune, TakeSnapshot and
    /// ApplyResult return without doing anything.
    /// </summary>
    public bool IsTuningCompleted;

    /// <summary>
    /// -1 means the stored switch has not been read yet; afterwards 0 or 1 is cached here.
    /// </summary>
    int _isLiveTuneEnabled = -1;
    bool _isLiveTuneEnabledFromGameSettings;
    LiveTuneSource _source = LiveTuneSource.None;
    /// <summary>
    /// The setting that came from the store or the server, 0 while there is none.
    /// SetFinalQualitySetting compares its result with it to decide the source.
    /// </summary>
    int _receivedQualitySetting;
    /// <summary>
    /// Starts at 60; ApplyResult can lower it to 30, and nothing here raises it again.
    /// </summary>
    int _targetFps = 60;
    // Insertion order decides ties when the loop guard picks the best sample.
    readonly OrderedDictionary<int, float> _previousSamples = new();
    readonly ZorGmFpsSampler _fpsSampler;
    int _initialWidth;
    int _initialHeight;
    /// <summary>
    /// The frame rate before tuning, for the report only. It stays -1 until a slow quick
    /// measurement or the first snapshot fills it.
    /// </summary>
    int _initialFps = -1;
    /// <summary>
    /// Negative means there is no such snapshot; ApplyResult tests for exactly -1 as well, so the
    /// start value matters.
    /// </summary>
    float _fpsOnPreviousSnapshot = -1f;
    float _fpsOnlastSnapshot = -1f;
    bool _waitingForApplyResult;
    /// <summary>
    /// True when the start came from the store or the server, in which case ApplyResult uses the
    /// first snapshot only as a baseline.
    /// </summary>
    bool _isConfigApplied;
    int _previousQualitySetting = 10;
    int _currentQualitySetting = 10;
    readonly int _minInitialFpsLimit = 20;
    bool _isMeasuring;

    readonly ZorLog Log;

    public ZorGmLiveTune()
    {
        _fpsSampler = new ZorGmFpsSampler();
        Log = new ZorLog(nameof(ZorGmLiveTune), DebugLevels.Debug);
        // The rest of the start waits for ZorGm, because the game settings that permit tuning
        // arrive with its initialization.
        ZorGm.DoAfterInitialized(StartUp);
    }

    /// <summary>Raised each time a setting is put into effect, also when it did not change.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised when measuring has decided a final setting, with its frame rate (truncated) and source.</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1)
                _isLiveTuneEnabled = DeviceStore.HasKey(LiveTuneEnabledKey) ? DeviceStore.GetInt(LiveTuneEnabledKey, 0) : 1;
            // Both the device's switch and the game settings must agree. The second is false until
            // StartUp has run, so tuning counts as disabled before that.
            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }
        set
        {
            _isLiveTuneEnabled = value ? 1 : 0;
            DeviceStore.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    /// <summary>The display's resolution when tuning began; settings scale it.</summary>
    public int InitialWidth => _initialWidth;

    public int InitialHeight => _initialHeight;

    /// <summary>The setting in effect.</summary>
    public int CurrentQualitySetting => _currentQualitySetting;

    /// <summary>Where the setting came from, as far as it is known.</summary>
    public LiveTuneSource Source => _source;

    /// <summary>A measurement (the quick one or a snapshot) is running; another one now would be refused.</summary>
    public bool IsMeasuring => _isMeasuring;

    /// <summary>A snapshot has reported and waits for <see cref="ApplyResult"/>.</summary>
    public bool HasResultToApply => _waitingForApplyResult;

    void StartUp(Dictionary<string, object?>? parameters, ZorGmGameSettings? gameSettings)
    {
        // Missing game settings count as disabled.
        _isLiveTuneEnabledFromGameSettings = gameSettings?.LiveTuneEnabled ?? false;
        if (!IsLiveTuneEnabled) return;
        _initialWidth = Screen.Width;
        _initialHeight = Screen.Height;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedUpdate(LoadConfig, null, true);
    }

    /// <summary>
    /// Tries the sources in order of cost: the store, then the server. QuickTune is the fallback
    /// when there is no connection or the server's answer holds no usable setting.
    /// </summary>
    internal void LoadConfig()
    {
        _isConfigApplied = ApplyLocalConfig();
        if (_isConfigApplied) return;
        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }
        ZorGm.DoAfterInitialized((parameters, _) =>
        {
            _isConfigApplied = ApplyRemoteConfig(parameters);
            if (!_isConfigApplied) QuickTune();
        });
    }

    /// <summary>
    /// A missing or negative entry returns false. Anything else ends tuning for this run, and
    /// SetQualitySetting clamps it before use.
    /// </summary>
    internal bool ApplyLocalConfig()
    {
        int stored = DeviceStore.GetInt(QualitySettingKey, -1);
        if (stored < 0) return false;
        _receivedQualitySetting = stored;
        IsTuningCompleted = true;
        Log.Debug("Local Config will be applied. QualitySetting: " + Text(stored));
        ApplyConfig(stored);
        return true;
    }

    internal bool ApplyRemoteConfig(Dictionary<string, object?>? parameters)
    {
        if (parameters is null || !parameters.TryGetValue(QualitySettingKey, out object? value))
        {
            Log.Debug("Server did NOT return any QualitySetting");
            return false;
        }
        // Going through invariant text accepts both a number 7 and a text "7"; "7.5" or a null is
        // refused, and LoadConfig then measures instead.
        if (value is null || !int.TryParse(Convert.ToString(value, CultureInfo.InvariantCulture), NumberStyles.Integer,
                CultureInfo.InvariantCulture, out int qualitySetting))
        {
            Log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }
        // Unlike a stored setting, this one leaves IsTuningCompleted false, so snapshots can still
        // refine it.
        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = qualitySetting;
        Log.Debug("Received QualitySetting from Server. QualitySetting: " + Text(qualitySetting));
        ApplyConfig(qualitySetting);
        return true;
    }

    internal bool ApplyConfig(int qualitySetting)
    {
        Log.Info("Config will be applied. QualitySetting: " + Text(qualitySetting));
        SetQualitySetting(qualitySetting);
        return true;
    }

    internal bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }
        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }
        return true;
    }

    public void QuickTune()
    {
        if (!CanBeTuned()) return;
        Log.Debug("QuickTune is started. Taking sample");
        Measure(QuickTuneSampleCount, QuickTuneSampleRate, OnQuickTuneMeasured);
    }

    /// <summary>
    /// With a target of 60, 46 fps (0.77) keeps the setting, while 45 fps is exactly 0.75 and goes
    /// on to 45 × 9 / 60 + 1 = 7.75, setting 8. The early return leaves _initialFps unset for the
    /// first snapshot to fill.
    /// </summary>
    internal void OnQuickTuneMeasured(float averageFps)
    {
        RecordSample(_currentQualitySetting, averageFps);
        if ((float)(averageFps / _targetFps) > 0.75f)
        {
            Log.Debug("Average FPS: " + Text(averageFps) + ", No need to QuickTune!");
            return;
        }
        _initialFps = (int)averageFps;
        int qualitySetting = CalculateQualitySetting(averageFps, _targetFps);
        Log.Debug("QuickTune is finished. Average FPS: " + Text(averageFps) + ", QualitySetting: " + Text(qualitySetting));
        SetQualitySetting(qualitySetting);
    }

    /// <summary>round(fps × 9 / target + 1) with halves to even, clamped to 1..10, every step in single precision.</summary>
    internal static int CalculateQualitySetting(float averageFps, int targetFps)
    {
        // At a target of 60, 30 fps gives 5.5 and rounds to 6, while 50 fps gives 8.5 and rounds
        // to 8, since halves go to the even neighbour.
        float scaled = (float)((float)(averageFps * 9f) / targetFps) + 1f;
        return Math.Clamp((int)MathF.Round(scaled, MidpointRounding.ToEven), MinQualitySetting, MaxQualitySetting);
    }

    /// <summary>Measures for about <paramref name="duration"/> seconds of real time; <see cref="ApplyResult"/> decides on it.</summary>
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned()) return;
        if (duration < 1)
        {
            Log.Error("A snapshot lasts at least 1 second, not " + Text(duration));
            return;
        }
        Log.Debug("Taking Snapshot");
        // A duration of 5 asks for 50 samples at 10 a second.
        Measure(duration * SampleRate, SampleRate, OnSnapshotTaken);
    }

    /// <summary>
    /// Only stores the result. The last frame rate must move to the previous one before it is
    /// overwritten, since ApplyResult works on their difference.
    /// </summary>
    internal void OnSnapshotTaken(float averageFps)
    {
        Log.Debug("## Average FPS: " + Text(averageFps));
        RecordSample(_currentQualitySetting, averageFps);
        if (_fpsOnlastSnapshot < float.Epsilon && _initialFps == -1)
        {
            _initialFps = (int)averageFps;
            Log.Debug("Initial FPS: " + Text(_initialFps));
        }
        _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
        _fpsOnlastSnapshot = averageFps;
        _waitingForApplyResult = true;
    }

    void Measure(int sampleCount, int sampleRate, Action<float> onComplete)
    {
        _isMeasuring = true;
        _fpsSampler.TakeSample(sampleCount, sampleRate, averageFps =>
        {
            // Cleared before the handler runs, so the handler already sees the measurement as
            // finished.
            _isMeasuring = false;
            onComplete(averageFps);
        });
    }

    internal void RecordSample(int qualitySetting, float averageFps)
    {
        // The first frame rate measured for a setting stays; a later one for the same setting is
        // only logged as a duplicate and does not enter the choice of the best sample.
        if (!_previousSamples.TryAdd(qualitySetting, averageFps)) Log.Warning("Sample is ALREADY recorded");
    }

    /// <summary>Decides on the last snapshot: keeps the setting for good, or moves to another one to measure next.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }
        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }
        // After a stored or received start there is nothing to compare the first snapshot with.
        // Clearing the flag lets the game take the second one, which then gets a real increase.
        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0f)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }
        _waitingForApplyResult = false;
        float last = _fpsOnlastSnapshot;
        float previous = _fpsOnPreviousSnapshot;

        // A device at 20 fps or less, or at 40 or less with the setting already at 5 or below, is
        // judged against 30 from here on. At setting 5, 40 fps then counts as 1.33 of the target
        // and not 0.67.
        if (last <= (float)_minInitialFpsLimit || (_currentQualitySetting <= 5 && last <= (float)(2 * _minInitialFpsLimit)))
            _targetFps = LoweredTargetFps;

        int target = _targetFps;
        // Both values are shares of the target, so the limits below hold for 60 and 30 alike. From
        // 30 to 45 fps at a target of 60, toTarget is 0.75 and increase 0.25.
        float toTarget = (float)(last / target);
        // Without a snapshot before this one, the increase is measured from the initial -1.
        float increase = previous == -1f ? (float)((float)(last + 1f) / target) : (float)((float)(last - previous) / target);
        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}",
            toTarget, increase, previous, _currentQualitySetting));

        int prev = _previousQualitySetting;
        int cur = _currentQualitySetting;
        // Halfway between the last two settings: 10 and 6 give 8. Neighbours can round to the
        // current one, as 5 and 6 do, so the branches below step by one in that case; otherwise
        // the setting would not move.
        int mid = (int)MathF.Round((float)(prev + cur) * 0.5f, MidpointRounding.ToEven);

        if (toTarget > 0.9f && (double)toTarget > 0.95 && (double)increase > 0.3 && previous >= 0f)
        {
            // A jump from 30 to 58 fps at a target of 60 is an increase of 0.47, so the step down
            // from 10 to 4 may have cost more quality than needed, and 7 is tried next.
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            SetQualitySetting(mid == cur ? cur + 1 : mid);
        }
        else if (toTarget > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(cur);
        }
        else if (Math.Abs((double)increase) < 0.05)
        {
            // At a target of 60 this means a change of less than 3 fps, so further steps are not
            // expected to pay off.
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Text(last));
            SetFinalQualitySetting(cur);
        }
        else if ((double)increase < -0.2)
        {
            // A loss of more than 12 fps at a target of 60.
            Log.Debug("Gone too bad, try lower value");
            SetQualitySetting(mid == cur ? cur - 1 : mid);
        }
        else if ((double)increase < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(prev);
            // Reads the field and not prev, because the loop guard in SetQualitySetting may have
            // chosen another setting.
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else
        {
            Log.Debug("Got better");
            // At a target of 60, 45 fps gives 8: from 9 the setting goes to 8, but from 8 it goes
            // to 7. From 1 the step to 0 is clamped back to 1, which is only applied again and
            // leaves tuning open.
            int calculated = CalculateQualitySetting(last, target);
            // Never upwards: the formula when it is lower, otherwise one step down.
            SetQualitySetting(calculated < cur ? calculated : cur - 1);
        }
    }

    protected virtual void SetQualitySetting(int qualitySetting)
    {
        int setting = Math.Clamp(qualitySetting, MinQualitySetting, MaxQualitySetting);
        // An unchanged setting is applied again but leaves _previousQualitySetting alone, so the
        // midpoint in ApplyResult keeps its other end.
        if (setting == _currentQualitySetting)
        {
            ApplyQualitySetting(setting);
            return;
        }
        bool bestChosen = false;
        if (_previousSamples.ContainsKey(setting))
        {
            // A setting measured before means the decisions go round: settle on the best one measured.
            Log.Debug("We are in a loop, choose best sample and continue");
            int bestSetting = 0;
            float bestFps = 0f;
            foreach (var (sampled, fps) in _previousSamples)
            {
                // The strict comparison lets the setting measured first win a tie.
                if (fps > bestFps)
                {
                    bestSetting = sampled;
                    bestFps = fps;
                }
            }
            Log.Debug("## BEST SAMPLE: QualitySetting: " + Text(bestSetting) + ", FPS: " + Text(bestFps));
            setting = bestSetting;
            // SetFinalQualitySetting takes the final frame rate from this field, so it must belong
            // to the chosen setting and not to the last snapshot.
            _fpsOnlastSnapshot = bestFps;
            bestChosen = true;
        }
        Log.Debug("Set QualitySetting: " + Text(setting));
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = setting;
        ApplyQualitySetting(setting);
        // Has to come after ApplyQualitySetting, which sets the frame rate to the target; the
        // final step replaces that with the rate reached.
        if (bestChosen) SetFinalQualitySetting(setting);
    }

    internal void ApplyQualitySetting(int qualitySetting)
    {
        // Set on each call, since ApplyResult may have lowered the target just before.
        Application.TargetFrameRate = _targetFps;
        Application.VSyncCount = 0;
        QualitySettingsApplied?.Invoke(qualitySetting);
    }

    internal void SetFinalQualitySetting(int qualitySetting)
    {
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + Text(qualitySetting) + ", best FPS available: " + Text(_fpsOnlastSnapshot));
        // The next run finds this in ApplyLocalConfig and skips measuring.
        DeviceStore.SetInt(QualitySettingKey, qualitySetting);
        // Truncated, so 57.8 becomes 57, which is then the frame rate limit, the reported value
        // and the event's value.
        int finalFps = (int)_fpsOnlastSnapshot;
        Application.TargetFrameRate = finalFps;
        // A result equal to the server's setting keeps its source. With nothing received the field
        // is 0, which lies outside 1 to 10, so a measured setting counts as Runtime.
        if (_receivedQualitySetting != qualitySetting) _source = LiveTuneSource.Runtime;
        CoroutineController.StartCoroutine(ReportPerformanceRoutine(qualitySetting, _initialFps, finalFps));
        TuningCompleted?.Invoke(qualitySetting, finalFps, _source);
    }

    /// <summary>Sends the outcome to the tracker once; a failed report is logged and dropped.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        CoroutineController.StartCoroutine(ReportPerformanceRoutine(qualitySetting, initialFps, finalFps));

    internal IEnumerator ReportPerformanceRoutine(int qualitySetting, int initialFps, int finalFps)
    {
        // Config is read without a null check below and relies on this test. A report asked for
        // too early is dropped, not queued.
        if (!ZorGm.IsInitialized)
        {
            Log.Error("ZorGm is NOT Initialized yet!");
            yield break;
        }
        var config = ZorGm.Config!;
        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            ZorGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));
        var form = ZorGm.CreateRequest();
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("qualitySetting", Text(qualitySetting));
        form.AddField("initialFps", Text(initialFps));
        form.AddField("finalFps", Text(finalFps));
        var request = WebRequest.Post(string.Format("{0}/performance", ZorGm.ZorGmTrackerUrl), form);
        request.ChunkedTransfer = false;
        // The routine resumes here when the request is done, so the verdict is read only after
        // this.
        yield return request.SendWebRequest();

        // A report is not sent again, whatever the verdict: it tells of this run's measurement only.
        if (ZorGmHelper.Judge(request) != ZorGmVerdict.Accepted)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Performance report REJECTED! responseCode: {0} errorCode: {1}",
                request.ResponseCode, request.Text));
            yield break;
        }
        Log.Info("Performance report is sent!");
    }

    /// <summary>
    /// The invariant culture keeps the form fields and the log the same whatever the device's
    /// language.
    /// </summary>
    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
