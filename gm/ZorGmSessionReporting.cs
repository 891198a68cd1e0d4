using System.Collections;
using System.Globalization;
using Engine;
using ZorbitCoroutine;
using ZorbitGames;
using ZorbitLog;

namespace ZorbitGM;

/// <summary>
/// Measures foreground playing time from the moment the client is ready, collects the ad impressions the
/// game reports, and delivers both: in legacy mode as one fire-and-forget report per pause, otherwise as
/// keyed session-data records that are uploaded until accepted and then confirmed by key. Everything not
/// yet delivered is kept in the key-value store, so a closed application or a failed network loses nothing.
/// </summary>
public class ZorGmSessionReporting : IDisposable
{
    bool _isSessionDataUpdateInProgress;
    const int _retryInterval = 10;
    const int _sendSessionDataInterval = 30;
    int _rewardedCountInCurrentSession;
    int _interstitialCountInCurrentSession;
    int _bannerCountInCurrentSession;
    const string _rawImpressionDataKey = "gmRawImpressionData";
    const string _sentImpressionDataKey = "gmSentImpressionData";
    const string _updatedSessionDataKeys = "gmUpdatedSessionDataKeys";
    const string _durationKey = "gmSessionDuration";
    IEnumerator? _sendSessionDataInIntervalEnumerator;
    const string _retrySessionDataKey = "RetrySessionData";
    const string _retrySessionSuccessDataKey = "RetrySessionSuccess";
    readonly ZorGmStopwatch _stopwatch = new();
    readonly OrderedDictionary<string, ImpressionData> _impressionDataCollection = new();
    readonly ZorLog _log;

    /// <summary>Where a stored record list that cannot be read is kept, so that it is set aside rather than lost.</summary>
    public const string UnreadableSentImpressionDataKey = "gmSentImpressionDataUnreadable";

    /// <summary>Where records the tracker will never take are kept, out of the way of the others.</summary>
    public const string SetAsideSessionDataKey = "gmSentImpressionDataSetAside";

    /// <summary>How many uploads in a row the tracker has refused, across runs.</summary>
    public const string RefusalsKey = "gmSessionDataRefusals";

    readonly RefusedRecords _refused = new(RefusalsKey);

    const string EmptyContainer = "{}";
    const string NotInitializedMessage = "Zorbit GM is NOT initialized yet!";

    /// <summary>
    /// The newest second a record key was made with, kept across runs: runs a second apart would
    /// otherwise make the same key, and a tracker holds one record per key.
    /// </summary>
    public const string LastKeySecondKey = "gmLastSessionKeySecond";

    bool _isConfirming;

    internal ZorGmSessionReporting()
    {
        _log = new ZorLog(nameof(ZorGmSessionReporting), DebugLevels.Debug);
        // Impressions an earlier run stored but never packed into a record are taken up, so this run's
        // first impression adds to them instead of replacing them.
        SeedImpressionData();
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
        ZorGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
        ZorGmControllerBase.DoAfterInitialized(() =>
        {
            ZorGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            ZorGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            // Ready while the application is in the background (its start-up answer came meanwhile), the
            // clock waits for it to come back, as after any pause; started now, it would count that time.
            if (ZorGmControllerBase.IsInForeground) _stopwatch.Start();
        });
        ZorGm.DoAfterInitialized(() =>
        {
            if (IsLegacy) return;
            ReportSession(0, false);
            StartIntervalRoutine();
        });
    }

    public string RawImpressionData
    {
        get => DeviceStore.GetString(_rawImpressionDataKey, EmptyContainer);
        private set => DeviceStore.SetString(_rawImpressionDataKey, value);
    }

    public string SentSessionData
    {
        get => DeviceStore.GetString(_sentImpressionDataKey, EmptyContainer);
        private set => DeviceStore.SetString(_sentImpressionDataKey, value);
    }

    public string UpdatedSessionDataKeyString
    {
        get => DeviceStore.GetString(_updatedSessionDataKeys, "");
        private set => DeviceStore.SetString(_updatedSessionDataKeys, value);
    }

    public int Duration
    {
        get => DeviceStore.GetInt(_durationKey, 0);
        private set => DeviceStore.SetInt(_durationKey, value);
    }

    /// <summary>True while an upload or a confirmation is on its way or a retry of one is waiting.</summary>
    public bool IsDeliveryPending => _isSessionDataUpdateInProgress || _isConfirming
        || CoroutineController.Coroutines.ContainsKey(_retrySessionDataKey) || CoroutineController.Coroutines.ContainsKey(_retrySessionSuccessDataKey);

    static bool IsLegacy => ZorGm.GameSettings?.LegacyMarketingEnabled == true;

    public void SaveAdWatched(AdFormat adFormat)
    {
        switch (adFormat)
        {
            case AdFormat.Banner: _bannerCountInCurrentSession++; break;
            case AdFormat.RewardedVideo: _rewardedCountInCurrentSession++; break;
            case AdFormat.Interstitial: _interstitialCountInCurrentSession++; break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }
        SaveAdWatched(new ImpressionData("NaN", null, 1, 0f));
        _log.Debug("Ad Watch is count");
    }

    public void SaveAdWatched(ImpressionData impressionData)
    {
        Aggregate(impressionData);
        RawImpressionData = JsonRecord.Write(new ImpressionDataContainer { impressionDataList = _impressionDataCollection.Values.ToList() });
    }

    /// <summary>Impressions of one network and format add up under one entry; a format left out counts as empty.</summary>
    void Aggregate(ImpressionData impressionData)
    {
        string key = (impressionData.AdNetwork ?? "") + "_" + (impressionData.AdUnitFormat ?? "");
        if (_impressionDataCollection.TryGetValue(key, out var stored))
        {
            stored.WatchCount += impressionData.WatchCount;
            stored.AdRevenue += impressionData.AdRevenue;
            _impressionDataCollection[key] = stored;
        }
        else _impressionDataCollection.Add(key, impressionData);
    }

    internal void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    internal void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    internal void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    /// <summary>The system's prompt shown at start is no playing time, nor is the time since the last report.</summary>
    internal void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (atStart) _stopwatch.Stop();
    }

    internal void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            if (!_stopwatch.IsRunning) return;
            _stopwatch.Stop();
            ReportSession(ElapsedWholeSeconds(), true);
        }
        else if (!_stopwatch.IsRunning) RestartTimer();
    }

    internal void ReportSession(int duration, bool updateDuration)
    {
        if (updateDuration) Duration += duration;
        if (!ZorGm.IsInitialized) return;
        if (IsLegacy)
        {
            ReportSessionForLegacyMarketing();
            return;
        }
        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }
        _isSessionDataUpdateInProgress = true;
        _ = ReportSessionForImpressionBasedMarketing(updateDuration);
    }

    /// <summary>The old protocol's report: sent without waiting, and the counters start over whatever its outcome.</summary>
    internal void ReportSessionForLegacyMarketing()
    {
        int duration = Duration;
        if (duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }
        if (!ZorGm.IsInitialized)
        {
            _log.Error(NotInitializedMessage);
            return;
        }
        var form = ZorGm.CreateRequest();
        form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.AddField("duration", duration);
        form.AddField("rewardedWatched", _rewardedCountInCurrentSession);
        form.AddField("interstitialWatched", _interstitialCountInCurrentSession);
        form.AddField("bannerWatched", _bannerCountInCurrentSession);
        _ = LogLegacyVerdict(WebRequest.Post(string.Format("{0}/updateSession", ZorGm.ZorGmTrackerUrl), form));
        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        ClearImpressionData();
    }

    /// <summary>
    /// The old protocol sends and forgets: nothing waits for its answer, and the counters start over
    /// whatever it is. Its verdict is only logged, so a refused report is seen rather than silent.
    /// </summary>
    async Task LogLegacyVerdict(WebRequest request)
    {
        await request.SendAsync();
        var verdict = ZorGmHelper.Judge(request);
        if (verdict == ZorGmVerdict.Accepted) _log.Debug("UpdateSession accepted");
        else _log.Warning(string.Format(CultureInfo.InvariantCulture, "UpdateSession {0}: responseCode: {1} error: {2} text: {3}",
            verdict, request.ResponseCode, request.Error, request.Text));
    }

    /// <summary>Packs what was measured into a record and uploads every unaccepted record; the answer is taken on the main thread.</summary>
    internal async Task ReportSessionForImpressionBasedMarketing(bool updateDuration)
    {
        try
        {
            if (!ZorGm.IsInitialized)
            {
                _log.Error(NotInitializedMessage);
                _isSessionDataUpdateInProgress = false;
                return;
            }
            int duration = Duration;
            if (updateDuration && duration <= 0)
            {
                _log.Error("Duration can NOT be lower than 1!");
                _isSessionDataUpdateInProgress = false;
                return;
            }
            StopIntervalRoutine();

            var container = ReadSentSessionData(out string uploadText);
            string raw = RawImpressionData;
            if (duration > 0 || raw != EmptyContainer)
            {
                string key = NewKey(container);
                container.impressionDataList.Add(new SentSessionData(key, duration, raw));
                _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, raw));
                _log.Debug(string.Format(CultureInfo.InvariantCulture, "Session record made. Key: {0}, Duration: {1}", key, duration));
                uploadText = JsonRecord.Write(container);
                // The record is stored before what it holds is cleared, so a run that ends in between
                // has it in both places rather than in neither.
                SentSessionData = uploadText;
                ClearImpressionData();
            }
            if (SetAsideRecordsOfAnotherPlayer(container)) uploadText = SentSessionData;

            var records = container.impressionDataList;
            var sentKeys = _refused.ToSend(records.Select(record => record.Key ?? "").ToList()).ToList();
            if (sentKeys.Count == 0)
            {
                _isSessionDataUpdateInProgress = false;
                return;
            }
            if (sentKeys.Count < records.Count)
                uploadText = JsonRecord.Write(new SentSessionDataContainer { impressionDataList = records.Where(record => sentKeys.Contains(record.Key ?? "")).ToList() });

            _log.Debug("Sending Session Data:\n" + uploadText);
            var form = ZorGm.CreateRequest();
            form.AddField("playerId", ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
            form.AddField("sessionData", uploadText);
            var request = WebRequest.Post(string.Format("{0}/updateSessionData", ZorGm.ZorGmTrackerUrl), form);
            request.Timeout = 10;
            await request.SendAsync();

            var verdict = ZorGmHelper.Judge(request);
            if (verdict == ZorGmVerdict.Accepted)
            {
                foreach (string key in sentKeys)
                {
                    int index = records.FindLastIndex(record => record.Key == key);
                    if (index >= 0) records.RemoveAt(index);
                }
                SentSessionData = records.Count > 0 ? JsonRecord.Write(container) : EmptyContainer;
                string accepted = string.Join(",", sentKeys);
                string waiting = UpdatedSessionDataKeyString;
                UpdatedSessionDataKeyString = waiting.Length == 0 ? accepted : waiting + "," + accepted;
                _refused.Accepted();
            }
            else
            {
                _log.Error(string.Format(CultureInfo.InvariantCulture, "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                    request.ResponseCode, request.Error, request.Text));
                if (verdict == ZorGmVerdict.Refused) _refused.Refused(sentKeys);
            }
            var culprits = _refused.Culprits(key => records.Any(record => record.Key == key));
            if (culprits.Count > 0)
            {
                SetAside(records.Where(record => culprits.Contains(record.Key ?? "")).ToList(), "the tracker refuses it, while it takes the others");
                records.RemoveAll(record => culprits.Contains(record.Key ?? ""));
                SentSessionData = records.Count > 0 ? JsonRecord.Write(container) : EmptyContainer;
            }

            if (verdict == ZorGmVerdict.Accepted)
            {
                NotifyServerWithKeys();
                StartIntervalRoutine();
            }
            // The tracker is answering, so the search for a refused record goes on at once.
            if (records.Count > 0 && verdict != ZorGmVerdict.RetryLater && (_refused.IsSearching || culprits.Count > 0))
            {
                // A retry already waiting sends what is left; otherwise the next one goes at once.
                if (!CoroutineController.IsCoroutineRunning(_retrySessionDataKey))
                    CoroutineController.DoAfterFixedUpdate(() => ReportSession(0, false), _retrySessionDataKey);
            }
            else if (verdict != ZorGmVerdict.Accepted)
                CoroutineController.DoAfterGivenTime(_retryInterval, () => ReportSession(duration, false), _retrySessionDataKey, false, true);
            _isSessionDataUpdateInProgress = false;
        }
        catch (Exception e)
        {
            _log.Error("Session data upload failed: " + e);
            _isSessionDataUpdateInProgress = false;
        }
    }

    internal void NotifyServerWithKeys()
    {
        if (string.IsNullOrEmpty(UpdatedSessionDataKeyString))
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }
        // Counted as out from here: the routine takes its first step a frame later.
        _isConfirming = true;
        CoroutineController.StartCoroutine(NotifyServerWithKeysRoutine());
    }

    internal IEnumerator NotifyServerWithKeysRoutine()
    {
        try
        {
            if (!ZorGm.IsInitialized)
            {
                _log.Error(NotInitializedMessage);
                yield break;
            }
            string keys = UpdatedSessionDataKeyString;
            var form = ZorGm.CreateRequest();
            form.AddField("keys", keys);
            _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
            var request = WebRequest.Post(string.Format("{0}/updateSessionDataSuccess", ZorGm.ZorGmTrackerUrl), form);
            request.Timeout = 10;
            yield return request.SendWebRequest();

            if (ZorGmHelper.Judge(request) == ZorGmVerdict.Accepted)
            {
                _log.Debug("UpdateSessionDataSuccess successful");
                // Keys accepted while this confirmation was on its way were not in it, so they stay for the next one.
                UpdatedSessionDataKeyString = WithoutKeys(UpdatedSessionDataKeyString, keys);
                yield break;
            }
            _log.Error(string.Format(CultureInfo.InvariantCulture, "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.ResponseCode, request.Error, request.Text));
            CoroutineController.DoAfterGivenTime(_retryInterval, NotifyServerWithKeys, _retrySessionSuccessDataKey, false, true);
        }
        finally
        {
            _isConfirming = false;
        }
    }

    internal IEnumerator SendSessionDataInInterval()
    {
        while (true)
        {
            yield return new WaitForSeconds(_sendSessionDataInterval);
            _log.Debug("Interval arrived. Send Session Data!");
            // While paused or out of focus the clock stands; its time was reported when it stopped, so
            // reporting it again, or restarting it here, would count time nobody played.
            if (!_stopwatch.IsRunning) continue;
            _stopwatch.Stop();
            ReportSession(ElapsedWholeSeconds(), true);
            RestartTimer();
        }
    }

    internal void StartIntervalRoutine()
    {
        StopIntervalRoutine();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        CoroutineController.StartCoroutine(_sendSessionDataInIntervalEnumerator);
    }

    internal void StopIntervalRoutine()
    {
        if (_sendSessionDataInIntervalEnumerator is null) return;
        if (CoroutineController.IsCoroutineRunning(_sendSessionDataInIntervalEnumerator))
            CoroutineController.StopCoroutine(_sendSessionDataInIntervalEnumerator);
        _sendSessionDataInIntervalEnumerator = null;
    }

    internal void RestartTimer() => _stopwatch.Restart();

    internal void ClearImpressionData()
    {
        _impressionDataCollection.Clear();
        RawImpressionData = EmptyContainer;
        Duration = 0;
    }

    /// <summary>The reporter lives as long as the run; disposing it takes back its handlers and stops its interval.</summary>
    public void Dispose()
    {
        ZorGmIDFAController.IDFANativeUiAuthorizationInitiated -= OnIDFANativeUiAuthorizationInitiated;
        ZorGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        ZorGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
        StopIntervalRoutine();
    }

    int ElapsedWholeSeconds() => (int)Math.Round(_stopwatch.ElapsedSeconds, MidpointRounding.ToEven);

    /// <summary>
    /// A key this installation has never handed out: the server's second, or the second after the last
    /// one used when that is not later. The second is stored before the record that carries it.
    /// </summary>
    string NewKey(SentSessionDataContainer container)
    {
        long seconds = new DateTimeOffset(DateTime.SpecifyKind(ZorGm.ServerTimeNow, DateTimeKind.Utc)).ToUnixTimeSeconds();
        string prefix = ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_";
        long last = long.TryParse(DeviceStore.GetString(LastKeySecondKey, ""), NumberStyles.None, CultureInfo.InvariantCulture, out long stored) ? stored : 0;
        seconds = Math.Max(seconds, last + 1);
        while (container.impressionDataList.Any(record => record.Key == prefix + seconds.ToString(CultureInfo.InvariantCulture))) seconds++;
        DeviceStore.SetString(LastKeySecondKey, seconds.ToString(CultureInfo.InvariantCulture));
        return prefix + seconds.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The stored records waiting for acceptance. A text that cannot be read as such is moved to a key of
    /// its own and logged, and the upload goes on with none, so later reports are not held up by it.
    /// </summary>
    SentSessionDataContainer ReadSentSessionData(out string text)
    {
        text = SentSessionData;
        if (IsReadableRecordList(text) && JsonRecord.Read<SentSessionDataContainer>(text) is { } container) return container;
        string earlier = DeviceStore.GetString(UnreadableSentImpressionDataKey, "");
        DeviceStore.SetString(UnreadableSentImpressionDataKey, earlier.Length == 0 ? text : earlier + "\n" + text);
        _log.Error("Stored session data can NOT be read! It is kept under " + UnreadableSentImpressionDataKey + ": " + text);
        SentSessionData = EmptyContainer;
        text = EmptyContainer;
        return new SentSessionDataContainer();
    }

    /// <summary>
    /// Records made under another player id (the tracker gave this installation a new one) can never be
    /// taken as this player's, so they are set aside instead of holding back the others. True when any were.
    /// </summary>
    bool SetAsideRecordsOfAnotherPlayer(SentSessionDataContainer container)
    {
        string prefix = ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_";
        var foreign = container.impressionDataList.Where(record => record.Key?.StartsWith(prefix, StringComparison.Ordinal) != true).ToList();
        if (foreign.Count == 0) return false;
        SetAside(foreign, "its key is not of player " + ZorGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        container.impressionDataList.RemoveAll(foreign.Contains);
        SentSessionData = container.impressionDataList.Count > 0 ? JsonRecord.Write(container) : EmptyContainer;
        return true;
    }

    /// <summary>Keeps records under a key of their own, with one line naming each.</summary>
    void SetAside(List<SentSessionData> records, string why)
    {
        var setAside = JsonRecord.Read<SentSessionDataContainer>(DeviceStore.GetString(SetAsideSessionDataKey, EmptyContainer)) ?? new SentSessionDataContainer();
        foreach (var record in records)
        {
            setAside.impressionDataList.Add(record);
            _log.Error("Session record set aside under " + SetAsideSessionDataKey + ", since " + why + ": " + JsonRecord.Write(record));
        }
        DeviceStore.SetString(SetAsideSessionDataKey, JsonRecord.Write(setAside));
    }

    static bool IsReadableRecordList(string text)
    {
        if (Json.Parse(text) is not Dictionary<string, object?> map) return false;
        if (!map.TryGetValue("impressionDataList", out var list)) return map.Count == 0;
        return list is List<object?> records && records.All(record =>
            record is Dictionary<string, object?> fields && fields.TryGetValue("k", out var key) && key is string { Length: > 0 }
            && fields.TryGetValue("d", out var duration) && duration is long
            && (!fields.TryGetValue("i", out var impressions) || impressions is string));
    }

    static string WithoutKeys(string keyString, string sentKeyString)
    {
        var remaining = keyString.Split(',', StringSplitOptions.RemoveEmptyEntries).ToList();
        foreach (string key in sentKeyString.Split(',', StringSplitOptions.RemoveEmptyEntries)) remaining.Remove(key);
        return string.Join(",", remaining);
    }

    void SeedImpressionData()
    {
        if (JsonRecord.Read<ImpressionDataContainer>(RawImpressionData) is not { } stored) return;
        foreach (var impression in stored.impressionDataList) Aggregate(impression);
    }
}
