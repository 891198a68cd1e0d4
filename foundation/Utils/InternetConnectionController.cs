using System.Collections;
using Engine;
using ZorbitCoroutine;

namespace ZorbitUtils;

/// <summary>
/// Watches whether the device can reach a network: samples the platform's reachability once a second
/// of real time, tells listeners when the kind of reachability or the connection flag changes, and runs
/// actions as soon as a connection is there.
/// </summary>
public static class InternetConnectionController
{
    // One wait object serves every poll: the engine reads its length when it is yielded.
    static readonly WaitForSecondsRealtime PollInterval = new(1f);

    // Each engine run watches on its own: a new run polls again, since the old routine went with its run.
    sealed class Monitor
    {
        public bool _hasConnection;
        public NetworkReachability _internetReachability = NetworkReachability.NotReachable;
        public bool _isInitialized;
        public Action<bool>? StatusChanged;
        public Action<bool>? ConnectionSourceChanged;
    }

    static readonly RunLocal<Monitor> Run = new(() => new Monitor());

    /// <summary>Raised with the new value when the connection flag changes.</summary>
    public static event Action<bool>? StatusChanged
    {
        add => Run.Value.StatusChanged += value;
        remove => Run.Value.StatusChanged -= value;
    }

    /// <summary>Called when the kind of reachability changes, with the connection flag as it was before the change.</summary>
    public static Action<bool>? ConnectionSourceChanged
    {
        get => Run.Value.ConnectionSourceChanged;
        set => Run.Value.ConnectionSourceChanged = value;
    }

    public static bool HasConnection
    {
        get => Run.Value._hasConnection;
        set
        {
            var run = Run.Value;
            if (value == run._hasConnection) return;
            run._hasConnection = value;
            run.StatusChanged?.Invoke(value);
        }
    }

    /// <summary>Records a sampled reachability; only a change does anything.</summary>
    public static NetworkReachability InternetReachability
    {
        set
        {
            var run = Run.Value;
            if (value == run._internetReachability) return;
            run._internetReachability = value;
            run.ConnectionSourceChanged?.Invoke(run._hasConnection);
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    public static void Initialize()
    {
        var run = Run.Value;
        if (run._isInitialized) return;
        run._isInitialized = true;
        InternetReachability = Device.InternetReachability;
        CoroutineController.StartCoroutine(CheckInternetConnectionRoutine());
    }

    /// <summary>Runs the action now when there is a connection, otherwise once the next connection is found.</summary>
    public static void DoAfterConnectionAvailable(Action? action)
    {
        if (action is null) return;
        if (HasConnection)
        {
            action();
            return;
        }
        Action<bool>? handler = null;
        handler = hasConnection =>
        {
            if (!hasConnection) return;
            StatusChanged -= handler;
            action();
        };
        StatusChanged += handler;
    }

    static IEnumerator CheckInternetConnectionRoutine()
    {
        while (true)
        {
            Sample();
            yield return PollInterval;
        }
    }

    static void Sample()
    {
        // A failing listener must not end the polling, or the flag would freeze at its last value.
        try { InternetReachability = Device.InternetReachability; }
        catch (Exception e) { Log.Exception(e, "A connectivity listener failed"); }
    }
}
