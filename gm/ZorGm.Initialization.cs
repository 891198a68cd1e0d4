/*
 * Registers the client with the tracker and schedules another attempt after each failed one.
 * Initialize stores the config and hands Launch to the connection controller; Launch starts
 * InitializeRoutine, which posts the form and passes the outcome to OnInitializationAnswered. From
 * there Apply fills the shared State, or OnInitializationFailed plans a new call of Initialize.
 * Status follows the stages, and State.FailedOnce tells later attempts that one has failed.
 */
using System.Collections;
using System.Globalization;
using Engine;
using ZorbitCoroutine;
using ZorbitUtils;

namespace ZorbitGM;

public partial class ZorGm
{
    /// <summary>
    /// Logged where the secret key would stand, so the key's value stays out of the log.
    /// </summary>
    const string SecretKeyMask = "********";
    const string InitializationFailedMessage = "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}";

    /// <summary>Registers the client with the tracker: now when online, otherwise once a connection is found.</summary>
    public static void Initialize(ZorGmConfig config)
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", nameof(Initialize));
            return;
        }
        Config = config;
        if (Config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            return;
        }
        // Set before Launch is handed over, so a Launch that runs at once does not have its
        // Initializing status overwritten.
        if (!InternetConnectionController.HasConnection) Status = InitializationStatus.WaitingToConnectInternet;
        InternetConnectionController.DoAfterConnectionAvailable(Launch);
    }

    static void Launch()
    {
        Log.Debug("Initialization is started");
        Status = InitializationStatus.Initializing;
        CoroutineController.StartCoroutine(InitializeRoutine());
    }

    static IEnumerator InitializeRoutine()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", nameof(InitializeRoutine));
            yield break;
        }
        // Holds one config for the whole attempt, since Initialize can replace the static Config
        // while this routine waits.
        var config = Config!;
        // On iOS the form waits up to 5 seconds of game time for the advertising id, then is built
        // with or without it.
        if (PublishedPlatform == RuntimePlatform.IOS)
            yield return new WaitUntilWithTimeout(() => config.IsAdvertisingIdReceived, 5f);

        Log.Debug(string.Format(
            "Initialize: \nGameId:{0}\nSecretKey:{1}\nPlatform:{2}\nDeviceId:{3}\nAdvertisingId:{4}\nUserAge:{5}\nLang:{6}\nDeviceModel:{7}\nDeviceOs:{8}",
            config.GameId, SecretKeyMask, config.PlatformId, config.DeviceId, config.AdvertisingId, config.UserAge,
            config.Language, config.DeviceModel, config.DeviceOs));

        var form = CreateRequest();
        form.AddField("platform", config.PlatformId);
        form.AddField("environment", config.Environment);
        form.AddField("deviceId", config.DeviceId);
        form.AddField("userAge", config.UserAge);
        form.AddField("lang", config.Language);
        form.AddField("deviceModel", config.DeviceModel);
        form.AddField("deviceOs", config.DeviceOs);
        form.AddField("clientVersion", config.ClientVersion.ToString(CultureInfo.InvariantCulture));
        string? advertisingId = config.AdvertisingId;
        // Travels on to Apply, which marks the id as updated only when this very request carried
        // it.
        bool advertisingIdSent = !string.IsNullOrEmpty(advertisingId);
        if (advertisingIdSent) form.AddField("advertiserId", advertisingId);
        form.AddField("refSource", config.GetNonEmptyRefSource());
        form.AddField("adjustId", "NotIntegrated");

        var request = WebRequest.Post(string.Format("{0}/initialize", ZorGmTrackerUrl), form);
        request.ChunkedTransfer = false;
        Log.Debug("Sending INITIALIZATION request to server: " + ZorGmTrackerUrl);
        request.Timeout = 5;
        // OnInitializationFailed sets the flag, so an attempt after a failure reports a retry and
        // gets a timeout of 10 instead of 5.
        if (State.FailedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            request.Timeout = 10;
        }
        yield return request.SendWebRequest();

        OnInitializationAnswered(request.ResponseCode, request.Error, request.Text, advertisingIdSent);
    }

    /// <summary>Takes the answer of an attempt: applies a usable success, otherwise fails the attempt.</summary>
    internal static void OnInitializationAnswered(long responseCode, string? error, string? text, bool advertisingIdSent)
    {
        Log.Debug("Received initialization response.");
        // A 200 whose text GetServerResult rejects counts as a failure too.
        if (responseCode == 200 && ZorGmHelper.GetServerResult(text, out var parameters))
        {
            if (InitializationAnswer.TryRead(parameters!, out var answer, out string? problem))
            {
                Apply(parameters!, answer, advertisingIdSent);
                return;
            }
            // Replaces the request's own error, so the shared log line below gives the reason a
            // 200 answer was turned down.
            error = "the answer cannot be used: " + problem;
        }
        Log.Error(string.Format(InitializationFailedMessage, responseCode, error, text));
        OnInitializationFailed();
    }

    static void Apply(Dictionary<string, object?> parameters, InitializationAnswer answer, bool advertisingIdSent)
    {
        var state = State;
        state.Parameters = parameters;
        PlayerId = answer.PlayerId;
        // The pattern does not match a null AbTest, so an answer without a test leaves the
        // config's test values alone.
        if (answer.AbTest is var (id, group))
        {
            state.Config!.AbTestId = id;
            state.Config.AbTestGroup = group;
        }
        if (advertisingIdSent) state.Config!.IsAdvertisingIdUpdated = true;
        // Copied into the existing object, so code that already holds a reference to it sees the
        // new settings.
        state.GameSettings!.CopyFrom(answer.GameSettings);
        if (answer.ServerTimeMilliseconds is long serverTime) ServerTime = serverTime.FromUnixTimestamp();
        // Raised after the values above are in place, so handlers can read them; Status changes
        // only once this returns.
        state.RaiseInitialized();
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), nameof(InitializeRoutine));
    }

    static void OnInitializationFailed()
    {
        State.FailedOnce = true;
        var config = Config!;
        // Goes back through Initialize rather than Launch, so the connection is looked at again,
        // and uses the config captured now even if Config changes during the delay.
        CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => Initialize(config), null, false, true);
        Status = InitializationStatus.Failed;
    }

    /// <summary>
    /// Waits until the condition holds or the time runs out, counted in game time: while the game is
    /// paused by a time scale of 0 it never runs out.
    /// </summary>
    public sealed class WaitUntilWithTimeout(Func<bool> predicate, float timeout) : CustomYieldInstruction
    {
        readonly Func<bool> _predicate = predicate;
        /// <summary>
        /// Holds the time left and is never refilled, so each wait needs an instance of its own.
        /// </summary>
        float _timeout = timeout;

        public override bool KeepWaiting
        {
            get
            {
                // Each poll takes off one frame's time: from 5 with frames of 0.5, the tenth poll
                // reaches 0 and ends the wait without asking the predicate.
                _timeout -= Time.DeltaTime;
                if (_timeout <= 0f) return false;
                return !_predicate();
            }
        }
    }
}
