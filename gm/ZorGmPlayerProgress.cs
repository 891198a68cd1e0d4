using System.Collections;
using System.Globalization;
using Engine;
using ZorbitCoroutine;
using ZorbitGames;
using ZorbitLog;
using ZorbitUtils;

namespace ZorbitGM;

/// <summary>
/// Times the steps of the game (its levels and any named step), aggregates the finished ones by name
/// and outcome, and delivers them to the tracker. Stopped steps are kept in the key-value store from the
/// moment they stop until the tracker accepts them, so neither a failed send nor a killed process loses one.
/// </summary>
public class ZorGmPlayerProgress
{
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string RetryCoroutineKey = "gmRetrySendProgress";
    public const string SendCoroutineKey = "gmSendProgress";
    public const string GameStartKey = "gmProgressGameStart";
    public const string ProgressLevel = "gmProgressLevel";
    public const float RetryInterval = 10.0f;

    public const string GameStartStepName = "GameStart";
    const string LevelTooLowMessage = "Level can NOT be lower than 1!";
    const string StatusOptionsMessage = "Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.";
    const string RejectedMessage = "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}";
    const int RequestTimeoutSeconds = 30;

    readonly ZorLog Log;
    SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    SerializableDictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary;
    readonly List<PlayerProgress> _waitingToBeSentProgressList;
    bool _isTrackProgressActive;
    readonly bool _isPersistent;
    readonly PlayerProgressCollection _playerProgressCollection;

    public ZorGmPlayerProgress(bool persistentProgressEnabled)
    {
        Log = new ZorLog(nameof(ZorGm), DebugLevels.Debug);
        _playerProgressCollection = new PlayerProgressCollection();
        _isPersistent = persistentProgressEnabled;
        ZorGm.DoAfterInitialized((_, settings) => _isTrackProgressActive = settings?.TrackProgress ?? false);
        ZorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
        _nonFinalizedProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _finalizedPlayerProgressDictionary = new SerializableDictionary<string, PlayerProgress>();
        _waitingToBeSentProgressList = new List<PlayerProgress>();
        if (!_gameStartTracked) StartProgress(GameStartStepName);
        if (DeviceStore.HasKey(PlayerProgressKey))
        {
            _finalizedPlayerProgressDictionary = Read(DeviceStore.GetString(PlayerProgressKey));
            SendProgress();
        }
        if (_isPersistent && DeviceStore.HasKey(NonFinalizedPlayerProgressKey))
            _nonFinalizedProgressDictionary = Read(DeviceStore.GetString(NonFinalizedPlayerProgressKey));
    }

    bool _gameStartTracked
    {
        get => DeviceStore.GetInt(GameStartKey, 0) == 1;
        set => DeviceStore.SetInt(GameStartKey, value ? 1 : 0);
    }

    int _progressLevel
    {
        get => DeviceStore.GetInt(ProgressLevel, 1);
        set => DeviceStore.SetInt(ProgressLevel, value);
    }

    /// <summary>True while stopped steps wait for delivery or a send is out, as a run that wants to end cleanly asks.</summary>
    public bool HasUndelivered =>
        _finalizedPlayerProgressDictionary.Count > 0 || _waitingToBeSentProgressList.Count > 0
        || CoroutineController.IsCoroutineRunning(SendCoroutineKey);

    public void StartProgress() => StartProgress(_progressLevel);

    public void StartProgress(int level)
    {
        if (!IsLevel(level)) return;
        if (!_gameStartTracked)
        {
            _gameStartTracked = true;
            StopProgress(GameStartStepName, 1);
        }
        StartProgress(LevelStepName(level));
    }

    public void PauseProgress() => PauseProgress(_progressLevel);

    public void PauseProgress(int level)
    {
        if (IsLevel(level)) PauseProgress(LevelStepName(level));
    }

    public void ResumeProgress() => ResumeProgress(_progressLevel);

    public void ResumeProgress(int level)
    {
        if (IsLevel(level)) ResumeProgress(LevelStepName(level));
    }

    public void StopProgress(int status) => StopProgress(_progressLevel, status);

    public void StopProgress(int level, int status)
    {
        if (status is not (0 or 1 or 2))
        {
            Log.Error(StatusOptionsMessage);
            return;
        }
        if (IsLevel(level)) StopProgress(LevelStepName(level), status);
    }

    public void StartProgress(string stepName)
    {
        var progress = new PlayerProgress(stepName);
        Log.Debug("Progress Started: " + stepName);
        AddProgressToNonFinalizedDictionary(progress);
    }

    public void PauseProgress(string stepName)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress is null)
        {
            Log.Error(MissingMessage(stepName), nameof(PauseProgress));
            return;
        }
        progress.Pause();
    }

    public void ResumeProgress(string stepName)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress is null)
        {
            Log.Error(MissingMessage(stepName), nameof(ResumeProgress));
            return;
        }
        progress.Resume();
    }

    public void StopProgress(string stepName, int status)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress is null)
        {
            Log.Error(MissingMessage(stepName), nameof(StopProgress));
            return;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        progress.status = status == 1 ? 1 : 0;
        progress.stepCount = 1;
        progress.SaveDuration();
        _nonFinalizedProgressDictionary.Remove(stepName);
        SendProgress(progress);
        if ((status == 1 || status == 2) && stepName.Contains('L')) _progressLevel += 1;
    }

    /// <summary>Collects a stopped step and sends what is collected, or keeps it back while a send is out.</summary>
    public void SendProgress(PlayerProgress playerProgress)
    {
        if (CoroutineController.IsCoroutineRunning(SendCoroutineKey))
        {
            _waitingToBeSentProgressList.Add(playerProgress);
            SaveProgress();
            return;
        }
        AddProgressToFinalizedDictionary(playerProgress);
        // Stored before the send starts: a process killed while it is out still has the step next time.
        SaveProgress();
        SendProgress();
    }

    public void SendProgress()
    {
        _playerProgressCollection.ProgressList = GetPlayerProgressList();
        if (_playerProgressCollection.ProgressList.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", nameof(SendProgress));
            return;
        }
        SendProgress(JsonRecord.Write(_playerProgressCollection));
    }

    public void SendProgress(string playerProgress) =>
        CoroutineController.StartCoroutine(SendProgressRoutine(playerProgress), SendCoroutineKey, false);

    public IEnumerator SendProgressRoutine(string playerProgress)
    {
        if (!ZorGm.IsInitialized)
        {
            Log.Error("ZorGm is NOT Initialized yet!");
            ZorGm.DoAfterInitialized(() => SendProgress());
            // No answer is coming, so steps held back for this send need not wait for one.
            MergeWaitingProgress();
            SaveProgress();
            yield break;
        }
        if (!_isTrackProgressActive)
        {
            Log.Error("Player Progress is disabled in GM. Please enable it.");
            _waitingToBeSentProgressList.Clear();
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            DeleteProgress();
            yield break;
        }
        string progressText = playerProgress.Replace("\"ProgressList\":", "");
        progressText = progressText.Substring(1, progressText.Length - 2);

        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("progress", progressText);
        var request = WebRequest.Post(string.Format("{0}/updatePlayerProgress", ZorGm.ZorGmTrackerUrl), form);
        request.ChunkedTransfer = false;
        request.Timeout = RequestTimeoutSeconds;
        Log.Debug("Sending UpdatePlayerProgress request");
        yield return request.SendWebRequest();

        ZorGmHelper.GetServerResult(request.Text, out var result);
        bool accepted = IsAccepted(request.ResponseCode, result);
        if (!accepted)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, RejectedMessage, request.ResponseCode, request.Text));
            CoroutineController.DoAfterGivenTime(RetryInterval, () => SendProgress(), RetryCoroutineKey, true);
        }
        else
        {
            if (request.ResponseCode != 200)
                Log.Error(string.Format(CultureInfo.InvariantCulture, RejectedMessage, request.ResponseCode, request.Text));
            _finalizedPlayerProgressDictionary.Clear();
        }
        MergeWaitingProgress();
        // One write leaves exactly what is still undelivered in the store, the merged waiting steps included.
        if (_finalizedPlayerProgressDictionary.Count > 0) SaveProgress();
        else DeleteProgress();
        if (accepted && _finalizedPlayerProgressDictionary.Count > 0) CoroutineController.DoAfterFixedUpdate(() => SendProgress());
    }

    /// <summary>
    /// A missing answer or code -1 is a failure, and so is a transient server fault (5xx, 408, 429)
    /// whatever its body says: a retry may succeed there. Any other answer ends the records' journey,
    /// since sending them again could never succeed.
    /// </summary>
    static bool IsAccepted(long responseCode, Dictionary<string, object?>? result)
    {
        if (result is null) return false;
        if (responseCode is >= 500 or 408 or 429) return false;
        return !(result.TryGetValue("ServerReturnCode", out var code) && ReturnCode(code) == -1);
    }

    static long? ReturnCode(object? value)
    {
        try
        {
            return Convert.ToInt64(value, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
            return null;
        }
    }

    void MergeWaitingProgress()
    {
        foreach (var waiting in _waitingToBeSentProgressList)
        {
            Log.Debug("Adding Waiting Progress: " + waiting.Key + " to Finalized Dictionary");
            AddProgressToFinalizedDictionary(waiting);
        }
        _waitingToBeSentProgressList.Clear();
    }

    void AddProgressToNonFinalizedDictionary(PlayerProgress playerProgress)
    {
        if (!_nonFinalizedProgressDictionary.TryGetValue(playerProgress.stepName, out var running))
        {
            _nonFinalizedProgressDictionary.Add(playerProgress.stepName, playerProgress);
            return;
        }
        if (_isPersistent)
        {
            running.Resume();
            return;
        }
        Log.Error("Same progress with key: " + playerProgress.stepName + "is ALREADY being tracked!");
    }

    void AddProgressToFinalizedDictionary(PlayerProgress playerProgress) => Aggregate(_finalizedPlayerProgressDictionary, playerProgress);

    static void Aggregate(SerializableDictionary<string, PlayerProgress> into, PlayerProgress playerProgress)
    {
        string key = playerProgress.Key;
        if (!into.TryGetValue(key, out var stored))
        {
            into.Add(key, playerProgress);
            return;
        }
        stored.stepCount += playerProgress.stepCount;
        stored.stepDuration += playerProgress.stepDuration;
    }

    PlayerProgress? GetNonFinalizedProgress(string stepName)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var progress)) return progress;
        Log.Error(MissingMessage(stepName), nameof(GetNonFinalizedProgress));
        return null;
    }

    List<PlayerProgress> GetPlayerProgressList() => new(_finalizedPlayerProgressDictionary.Values);

    void PauseAllProgresses()
    {
        if (_isPersistent) SaveNonFinalizedProgress();
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.Pause();
    }

    void ResumeAllProgresses()
    {
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.Resume();
    }

    /// <summary>
    /// Stores the collected steps together with those held back while a send is out (merged as copies),
    /// so the store holds every stopped step whenever the process may die.
    /// </summary>
    void SaveProgress()
    {
        if (_waitingToBeSentProgressList.Count == 0)
        {
            DeviceStore.SetString(PlayerProgressKey, JsonRecord.Write(_finalizedPlayerProgressDictionary));
            return;
        }
        var all = new SerializableDictionary<string, PlayerProgress>();
        foreach (var progress in _finalizedPlayerProgressDictionary.Values) Aggregate(all, Copy(progress));
        foreach (var progress in _waitingToBeSentProgressList) Aggregate(all, Copy(progress));
        DeviceStore.SetString(PlayerProgressKey, JsonRecord.Write(all));
    }

    static PlayerProgress Copy(PlayerProgress progress) => new()
    {
        stepName = progress.stepName,
        stepCount = progress.stepCount,
        stepDuration = progress.stepDuration,
        status = progress.status,
    };

    void SaveNonFinalizedProgress()
    {
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.SaveDuration();
        DeviceStore.SetString(NonFinalizedPlayerProgressKey, JsonRecord.Write(_nonFinalizedProgressDictionary));
    }

    void DeleteProgress()
    {
        if (DeviceStore.HasKey(PlayerProgressKey)) DeviceStore.DeleteKey(PlayerProgressKey);
        if (_isPersistent && DeviceStore.HasKey(NonFinalizedPlayerProgressKey)) DeviceStore.DeleteKey(NonFinalizedPlayerProgressKey);
    }

    void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused) PauseAllProgresses();
        else ResumeAllProgresses();
    }

    void OnFocusStateChanged(bool isFocused)
    {
        if (isFocused) ResumeAllProgresses();
        else PauseAllProgresses();
    }

    bool IsLevel(int level)
    {
        if (level > 0) return true;
        Log.Error(LevelTooLowMessage);
        return false;
    }

    static string LevelStepName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    static string MissingMessage(string stepName) => "Player progress with key " + stepName + " does NOT exist!";

    SerializableDictionary<string, PlayerProgress> Read(string text)
    {
        var dictionary = new SerializableDictionary<string, PlayerProgress>();
        if (!JsonRecord.TryReadInto(dictionary, text, out var error))
            Log.Error("Stored progress cannot be read: " + error);
        return dictionary;
    }
}
