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

    /// <summary>Where records the tracker will never take are kept, out of the way of the others.</summary>
    public const string SetAsideProgressKey = "gmPlayerProgressSetAside";

    /// <summary>Where a stored record list that cannot be read is kept, so that it is set aside rather than lost.</summary>
    public const string UnreadableProgressKey = "gmPlayerProgressUnreadable";

    /// <summary>How many sends in a row the tracker has refused, across runs: a short run must not start the count anew.</summary>
    public const string RefusalsKey = "gmProgressRefusals";

    // The tracker's own rules for a record; a record that breaks one could never be delivered.
    const int MostStepNameLength = 64;

    readonly ZorLog Log;
    SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    // Keyed by record id: a record that may already be stored by the tracker stands apart from later runs of its step.
    SerializableDictionary<string, StoppedProgress> _finalizedPlayerProgressDictionary;
    readonly List<StoppedProgress> _waitingToBeSentProgressList;
    readonly RefusedRecords _refused = new(RefusalsKey);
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
        _finalizedPlayerProgressDictionary = new SerializableDictionary<string, StoppedProgress>();
        _waitingToBeSentProgressList = new List<StoppedProgress>();
        if (!_gameStartTracked) StartProgress(GameStartStepName);
        if (DeviceStore.HasKey(PlayerProgressKey))
        {
            _finalizedPlayerProgressDictionary = ReadStoppedProgress();
            if (_finalizedPlayerProgressDictionary.Count > 0) SendProgress();
        }
        if (_isPersistent && DeviceStore.HasKey(NonFinalizedPlayerProgressKey))
            _nonFinalizedProgressDictionary = Read<PlayerProgress>(DeviceStore.GetString(NonFinalizedPlayerProgressKey));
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
        var stopped = playerProgress as StoppedProgress ?? new StoppedProgress(playerProgress);
        if (BreaksTrackerRules(stopped, out string rule))
        {
            SetAside([stopped], "it " + rule);
            return;
        }
        if (CoroutineController.IsCoroutineRunning(SendCoroutineKey))
        {
            _waitingToBeSentProgressList.Add(stopped);
            SaveProgress();
            return;
        }
        AddProgressToFinalizedDictionary(stopped);
        // Stored before the send starts: a process killed while it is out still has the step next time.
        SaveProgress();
        SendProgress();
    }

    public void SendProgress()
    {
        // A send that is out takes up what is left when its answer is in, so a second one has nothing to add.
        if (CoroutineController.IsCoroutineRunning(SendCoroutineKey)) return;
        var records = GetPlayerProgressList();
        if (records.Count == 0)
        {
            Log.Error("PlayerProgressCollection is EMPTY", nameof(SendProgress));
            return;
        }
        SendProgress(ProgressText(records));
    }

    public void SendProgress(string playerProgress) =>
        CoroutineController.StartCoroutine(SendProgressRoutine(playerProgress), SendCoroutineKey, false);

    /// <summary>
    /// Delivers the stopped steps. <paramref name="playerProgress"/> is their text as the send was asked
    /// for; the routine sends the records as they stand when it runs, with their ids, since a search for a
    /// refused record may send only some of them.
    /// </summary>
    public IEnumerator SendProgressRoutine(string playerProgress)
    {
        // The records of this send, taken now: steps that stop while it is out wait beside it.
        var sending = RecordsToSend();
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
            _refused.Forget();
            DeleteProgress();
            yield break;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("progress", ProgressText(sending));
        // A field a tracker that does not know it ignores; one that does stores each id once.
        form.AddField("progressIds", Json.Write(sending.Select(record => (object?)record.id).ToList()));
        var request = WebRequest.Post(string.Format("{0}/updatePlayerProgress", ZorGm.ZorGmTrackerUrl), form);
        request.ChunkedTransfer = false;
        request.Timeout = RequestTimeoutSeconds;
        // This send's answer decides what comes next, so a retry still waiting would only collide with it.
        if (CoroutineController.IsCoroutineRunning(RetryCoroutineKey)) CoroutineController.StopCoroutine(RetryCoroutineKey);
        // From here the tracker may store the records whatever answer arrives, so they take no more runs.
        foreach (var record in sending) record.sent = true;
        SaveProgress();
        Log.Debug("Sending UpdatePlayerProgress request");
        yield return request.SendWebRequest();

        var verdict = ZorGmHelper.Judge(request);
        bool answered = verdict != ZorGmVerdict.RetryLater;
        if (verdict == ZorGmVerdict.Accepted)
        {
            foreach (var record in sending) _finalizedPlayerProgressDictionary.Remove(record.id);
            _refused.Accepted();
        }
        else
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, RejectedMessage, request.ResponseCode, request.Text));
            if (verdict == ZorGmVerdict.Refused) _refused.Refused(sending.Select(record => record.id).ToList());
            // Records that never reached the tracker cannot be stored there, so later runs may add to them again.
            if (request.NeverArrived) foreach (var record in sending) record.sent = false;
        }
        foreach (string id in _refused.Culprits(_finalizedPlayerProgressDictionary.ContainsKey))
        {
            SetAside([_finalizedPlayerProgressDictionary[id]], "the tracker refuses it, while it takes the others");
            _finalizedPlayerProgressDictionary.Remove(id);
        }
        MergeWaitingProgress();
        // One write leaves exactly what is still undelivered in the store, the merged waiting steps included.
        if (_finalizedPlayerProgressDictionary.Count > 0) SaveProgress();
        else DeleteProgress();
        if (_finalizedPlayerProgressDictionary.Count == 0) yield break;
        // The tracker is answering, so what is left goes at once when a delivery or the search goes on.
        if (verdict == ZorGmVerdict.Accepted || (answered && _refused.IsSearching))
            CoroutineController.DoAfterFixedUpdate(() => SendProgress());
        else CoroutineController.DoAfterGivenTime(RetryInterval, () => SendProgress(), RetryCoroutineKey, true);
    }

    /// <summary>The records the next send takes: all of them, or the group a search for a refused record tries next.</summary>
    List<StoppedProgress> RecordsToSend() =>
        _refused.ToSend(_finalizedPlayerProgressDictionary.Keys.ToList()).Select(id => _finalizedPlayerProgressDictionary[id]).ToList();

    /// <summary>The progress array the tracker reads: the records' four members, without what only this client keeps.</summary>
    string ProgressText(List<StoppedProgress> records)
    {
        _playerProgressCollection.ProgressList = records.Select(record => record.ForTheWire()).ToList();
        string text = JsonRecord.Write(_playerProgressCollection).Replace("\"ProgressList\":", "");
        return text.Substring(1, text.Length - 2);
    }

    /// <summary>
    /// Keeps records the tracker can never take under a key of their own, with one line naming each, so
    /// they are neither lost nor allowed to hold back the records behind them.
    /// </summary>
    void SetAside(IEnumerable<StoppedProgress> records, string why)
    {
        var setAside = DeviceStore.HasKey(SetAsideProgressKey)
            ? Read<StoppedProgress>(DeviceStore.GetString(SetAsideProgressKey))
            : new SerializableDictionary<string, StoppedProgress>();
        foreach (var record in records)
        {
            setAside[record.id] = record;
            Log.Error("Progress record set aside under " + SetAsideProgressKey + ", since " + why + ": "
                      + JsonRecord.Write(record.ForTheWire()) + " id " + record.id);
        }
        DeviceStore.SetString(SetAsideProgressKey, JsonRecord.Write(setAside));
    }

    /// <summary>The rules the tracker applies to each record; true, with the rule, when the record breaks one.</summary>
    static bool BreaksTrackerRules(PlayerProgress record, out string rule)
    {
        rule = record.stepName.Length is 0 or > MostStepNameLength ? $"has a step name of {record.stepName.Length} characters (1 to {MostStepNameLength})"
            : record.stepName.Any(char.IsControl) ? "has a control character in its step name"
            : record.stepCount < 1 ? $"has a step count of {record.stepCount}"
            : record.stepDuration < 0 ? $"has a duration of {record.stepDuration} s"
            : record.status is not (0 or 1) ? $"has the status {record.status}"
            : "";
        return rule.Length > 0;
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

    void AddProgressToFinalizedDictionary(StoppedProgress playerProgress) => Aggregate(_finalizedPlayerProgressDictionary, playerProgress);

    /// <summary>Runs of one step with one outcome add up in one record, as long as that record has not gone out yet.</summary>
    static void Aggregate(SerializableDictionary<string, StoppedProgress> into, StoppedProgress playerProgress)
    {
        string key = playerProgress.Key;
        var stored = playerProgress.sent ? null : into.Values.FirstOrDefault(record => !record.sent && record.Key == key);
        if (stored is null)
        {
            into[playerProgress.id] = playerProgress;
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

    List<StoppedProgress> GetPlayerProgressList() => new(_finalizedPlayerProgressDictionary.Values);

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
        var all = new SerializableDictionary<string, StoppedProgress>();
        foreach (var progress in _finalizedPlayerProgressDictionary.Values) Aggregate(all, Copy(progress));
        foreach (var progress in _waitingToBeSentProgressList) Aggregate(all, Copy(progress));
        DeviceStore.SetString(PlayerProgressKey, JsonRecord.Write(all));
    }

    static StoppedProgress Copy(StoppedProgress progress) => new(progress) { id = progress.id, sent = progress.sent };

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

    SerializableDictionary<string, T> Read<T>(string text) where T : PlayerProgress
    {
        var dictionary = new SerializableDictionary<string, T>();
        if (!JsonRecord.TryReadInto(dictionary, text, out var error))
            Log.Error("Stored progress cannot be read: " + error);
        return dictionary;
    }

    /// <summary>
    /// The stopped steps a run left. A text that cannot be read is moved to a key of its own and logged;
    /// a record that breaks the tracker's rules is set aside; a record kept before records had ids gets one.
    /// </summary>
    SerializableDictionary<string, StoppedProgress> ReadStoppedProgress()
    {
        string text = DeviceStore.GetString(PlayerProgressKey);
        var stored = new SerializableDictionary<string, StoppedProgress>();
        if (!JsonRecord.TryReadInto(stored, text, out var error) || stored.Values.Any(record => record is null))
        {
            string earlier = DeviceStore.GetString(UnreadableProgressKey, "");
            DeviceStore.SetString(UnreadableProgressKey, earlier.Length == 0 ? text : earlier + "\n" + text);
            DeviceStore.DeleteKey(PlayerProgressKey);
            Log.Error("Stored progress can NOT be read (" + (error ?? "a record is no object") + ")! It is kept under " + UnreadableProgressKey + ": " + text);
            return new SerializableDictionary<string, StoppedProgress>();
        }
        var records = new SerializableDictionary<string, StoppedProgress>();
        var broken = new List<(StoppedProgress record, string rule)>();
        bool changed = false;
        foreach (var record in stored.Values)
        {
            if (record.id.Length == 0)
            {
                record.id = StoppedProgress.NewId();
                changed = true;
            }
            if (BreaksTrackerRules(record, out string rule)) broken.Add((record, rule));
            else records[record.id] = record;
        }
        foreach (var (record, rule) in broken) SetAside([record], "it " + rule);
        if (changed || broken.Count > 0) DeviceStore.SetString(PlayerProgressKey, JsonRecord.Write(records));
        return records;
    }
}
