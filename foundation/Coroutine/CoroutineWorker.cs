using Engine;

namespace ZorbitCoroutine;

/// <summary>
/// The hidden scene object every scheduler routine runs on. It survives scene loads and is made anew
/// whenever the previous one is gone, so callers never hold on to it.
/// </summary>
public sealed class CoroutineWorker : Component
{
    public const string ObjectName = "_CoroutineWorker";

    static CoroutineWorker? _instance;
    static EngineRuntime? _run;

    readonly List<ZorCoroutine> _wrapped = new();
    bool _subscribed;

    /// <summary>Keys of the registered routines in start order, for inspection.</summary>
    public List<string> ActiveCoroutines { get; } = new();

    public static CoroutineWorker Instance
    {
        get
        {
            var runtime = EngineRuntime.Current;
            if (_instance != null && ReferenceEquals(_run, runtime)) return _instance;
            // A worker of an engine that is gone must not keep listening to this run's routines.
            _instance?.Unsubscribe();
            var worker = new GameObject(ObjectName).AddComponent<CoroutineWorker>();
            DontDestroyOnLoad(worker.GameObject);
            // Created while a scene is being built, the worker wakes only once the scene is done;
            // it listens from now on so that no start is missed in between.
            worker.Subscribe();
            _instance = worker;
            _run = runtime;
            return worker;
        }
    }

    protected override void Awake() => Subscribe();

    protected override void OnDestroy() => Retire();

    // Deactivating the object ends its routines too, and no routine could start on it again.
    protected override void OnDisable()
    {
        if (!GameObject.ActiveInHierarchy) Retire();
    }

    void Retire()
    {
        Unsubscribe();
        if (ReferenceEquals(_instance, this)) _instance = null;
        // The engine ended our routines. Each pending wrapper ends as stopped, so its key is freed and
        // its caller hears of it; a start from a callback goes to a new worker.
        var pending = _wrapped.ToArray();
        _wrapped.Clear();
        foreach (var zorCoroutine in pending) zorCoroutine.EndWithWorker();
    }

    internal void Track(ZorCoroutine zorCoroutine) => _wrapped.Add(zorCoroutine);

    internal void Forget(ZorCoroutine zorCoroutine) => _wrapped.Remove(zorCoroutine);

    void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        CoroutineController.CoroutineStarted += OnCoroutineStarted;
        CoroutineController.CoroutineFinished += OnCoroutineFinished;
    }

    void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        CoroutineController.CoroutineStarted -= OnCoroutineStarted;
        CoroutineController.CoroutineFinished -= OnCoroutineFinished;
    }

    void OnCoroutineStarted(ZorCoroutine zorCoroutine) => ActiveCoroutines.Add(zorCoroutine.Key);

    void OnCoroutineFinished(ZorCoroutine zorCoroutine, bool isStopped) => ActiveCoroutines.Remove(zorCoroutine.Key);

    internal static void Reset()
    {
        _instance?.Unsubscribe();
        _instance = null;
        _run = null;
    }
}
