using Engine;

namespace ZorbitCoroutine;

/// <summary>
/// The hidden scene object every scheduler routine runs on. It survives scene loads and is made anew
/// whenever the previous one is gone, so callers never hold on to it. Each engine run has its own.
/// </summary>
public sealed class CoroutineWorker : Component
{
    public const string ObjectName = "_CoroutineWorker";

    static readonly RunLocal<CoroutineWorker?> _instance = new();

    readonly List<ZorCoroutine> _wrapped = new();
    bool _subscribed;

    /// <summary>Keys of the registered routines in start order, for inspection.</summary>
    public List<string> ActiveCoroutines { get; } = new();

    public static CoroutineWorker Instance
    {
        get
        {
            var current = _instance.Value;
            if (current != null) return current;
            var worker = new GameObject(ObjectName).AddComponent<CoroutineWorker>();
            DontDestroyOnLoad(worker.GameObject);
            // Created while a scene is being built, the worker wakes only once the scene is done;
            // it listens from now on so that no start is missed in between.
            worker.Subscribe();
            _instance.Value = worker;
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
        if (ReferenceEquals(_instance.Value, this)) _instance.Value = null;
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
}
