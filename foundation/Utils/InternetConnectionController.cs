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

    static bool _hasConnection;
    static NetworkReachability _internetReachability = NetworkReachability.NotReachable;
    static bool _isInitialized;

    // The engine run the polling routine belongs to; a new run (a new engine in the same process)
    // starts polling again, since the old routine went with its engine.
    static EngineRuntime? _run;

    /// <summary>Raised with the new value when the connection flag changes.</summary>
    public static event Action<bool>? StatusChanged;

    /// <summary>Called when the kind of reachability changes, with the connection flag as it was before the change.</summary>
    public static Action<bool>? ConnectionSourceChanged;

    public static bool HasConnection
    {
        get => _hasConnection;
        set
        {
            if (value == _hasConnection) return;
            _hasConnection = value;
            StatusChanged?.Invoke(value);
        }
    }

    /// <summary>Records a sampled reachability; only a change does anything.</summary>
    public static NetworkReachability InternetReachability
    {
        set
        {
            if (value == _internetReachability) return;
            _internetReachability = value;
            ConnectionSourceChanged?.Invoke(_hasConnection);
            HasConnection = value != NetworkReachability.NotReachable;
        }
    }

    public static void Initialize()
    {
        var run = EngineRuntime.Current;
        if (_isInitialized && ReferenceEquals(_run, run)) return;
        _isInitialized = true;
        _run = run;
        InternetReachability = Device.InternetReachability;
        CoroutineController.StartCoroutine(CheckInternetConnectionRoutine());
    }

    /// <summary>Runs the action now when there is a connection, otherwise once the next connection is found.</summary>
    public static void DoAfterConnectionAvailable(Action? action)
    {
        if (action is null) return;
        if (_hasConnection)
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

    internal static void Reset()
    {
        _hasConnection = false;
        _internetReachability = NetworkReachability.NotReachable;
        _isInitialized = false;
        _run = null;
        StatusChanged = null;
        ConnectionSourceChanged = null;
    }
}
