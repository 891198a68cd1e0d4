using System.Collections;
using Engine;
using ZorbitLog;

namespace ZorbitCoroutine;

/// <summary>
/// Keyed resumable routines for code that is not a scene component: one routine per key, refused or
/// replaced on a second start, stopped by key, with completion callbacks and delayed actions. Every
/// routine runs on the hidden <see cref="CoroutineWorker"/>. The registry, the events and the logger
/// belong to the engine run: routines of another run never step in this one.
/// </summary>
public static class CoroutineController
{
    const string AlreadyExistsMessage =
        "Coroutine ALREADY exists! Key: {0}\nHint: You can override it or if you want multiple instances then give this coroutine a key!";

    sealed class Registry
    {
        public readonly Dictionary<string, ZorCoroutine> Coroutines = new();
        public readonly ZorLog Log = new(nameof(CoroutineController), DebugLevels.Warning);
        public Action<ZorCoroutine>? Started;
        public Action<ZorCoroutine, bool>? Finished;
    }

    static readonly RunLocal<Registry> Run = new(() => new Registry());

    static Dictionary<string, ZorCoroutine> _coroutines => Run.Value.Coroutines;

    public static ZorLog Log => Run.Value.Log;

    public static event Action<ZorCoroutine>? CoroutineStarted
    {
        add => Run.Value.Started += value;
        remove => Run.Value.Started -= value;
    }

    public static event Action<ZorCoroutine, bool>? CoroutineFinished
    {
        add => Run.Value.Finished += value;
        remove => Run.Value.Finished -= value;
    }

    /// <summary>The running routines by key.</summary>
    public static IReadOnlyDictionary<string, ZorCoroutine> Coroutines => _coroutines;

    public static void StartCoroutine(IEnumerator? iEnumerator, bool overrideIfExists = false, Action<bool>? onFinished = null) =>
        StartCoroutine(iEnumerator, null, overrideIfExists, onFinished);

    /// <summary>Starts the routine under the key (its generated key when null); it takes its first step next frame.</summary>
    public static void StartCoroutine(IEnumerator? iEnumerator, string? key, bool overrideIfExists = false, Action<bool>? onFinished = null)
    {
        key ??= GenerateKey(iEnumerator);
        if (_coroutines.ContainsKey(key))
        {
            if (!overrideIfExists)
            {
                Log.Error(string.Format(AlreadyExistsMessage, key));
                return;
            }
            Log.Info(string.Format("Coroutine already exists! It will be OVERRIDEN! Key: {0}", key));
            StopCoroutine(key);
        }
        StartCoroutine(key, iEnumerator, onFinished);
    }

    public static void StopCoroutine(string? key)
    {
        var run = Run.Value;
        if (key is null || !run.Coroutines.TryGetValue(key, out var zorCoroutine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + key);
            return;
        }
        zorCoroutine.Stop();
        run.Coroutines.Remove(key);
        run.Finished?.Invoke(zorCoroutine, true);
        Log.Debug("Coroutine is STOPPED! Key: " + key);
    }

    public static void StopCoroutine(IEnumerator? iEnumerator)
    {
        if (iEnumerator is null) return;
        StopCoroutine(GenerateKey(iEnumerator));
    }

    public static bool IsCoroutineRunning(string? key) =>
        key is not null && _coroutines.TryGetValue(key, out var zorCoroutine) && zorCoroutine.Running;

    public static bool IsCoroutineRunning(IEnumerator? iEnumerator) => IsCoroutineRunning(GenerateKey(iEnumerator));

    /// <summary>
    /// Runs the action once after <paramref name="time"/> seconds. With a key it follows the key rules;
    /// without one it is not registered, raises no events and cannot be stopped.
    /// </summary>
    public static void DoAfterGivenTime(float time, Action? actionToInvoke, string? key = null, bool overrideIfExists = false,
        bool ignoreTimeScale = true)
    {
        var routine = DelayedAction(time, actionToInvoke, ignoreTimeScale);
        if (key is null)
        {
            CoroutineWorker.Instance.StartCoroutine(routine);
            return;
        }
        StartCoroutine(routine, key, overrideIfExists);
    }

    /// <summary>Runs the action once after one physics-step duration, as it is at the time of the call.</summary>
    public static void DoAfterFixedUpdate(Action? actionToInvoke, string? key = null, bool ignoreTimeScale = true)
    {
        var routine = DelayedAction(Time.FixedDeltaTime, actionToInvoke, ignoreTimeScale);
        if (key is null)
        {
            CoroutineWorker.Instance.StartCoroutine(routine);
            return;
        }
        StartCoroutine(key, routine);
    }

    static void StartCoroutine(string key, IEnumerator? iEnumerator, Action<bool>? onFinished = null)
    {
        // A key that is already taken is refused here, before anything starts: a routine started but
        // left out of the registry would later remove the registered one's key when it ended.
        var run = Run.Value;
        if (run.Coroutines.ContainsKey(key))
        {
            Log.Error(string.Format(AlreadyExistsMessage, key));
            return;
        }
        Log.Debug("Coroutine will be started. Key: " + key);
        var zorCoroutine = new ZorCoroutine(key, iEnumerator, onFinished);
        zorCoroutine.Finished += OnCoroutineFinished;
        zorCoroutine.Start();
        run.Coroutines.Add(key, zorCoroutine);
        run.Started?.Invoke(zorCoroutine);
    }

    static void OnCoroutineFinished(ZorCoroutine zorCoroutine, bool isStopped)
    {
        zorCoroutine.Finished -= OnCoroutineFinished;
        if (isStopped) return;
        if (!IsRegistered(zorCoroutine))
        {
            Log.Error("Coroutine does NOT exist! Key: " + zorCoroutine.Key);
            return;
        }
        var run = Run.Value;
        run.Coroutines.Remove(zorCoroutine.Key);
        run.Finished?.Invoke(zorCoroutine, false);
    }

    internal static bool IsRegistered(ZorCoroutine zorCoroutine) =>
        _coroutines.TryGetValue(zorCoroutine.Key, out var registered) && ReferenceEquals(registered, zorCoroutine);

    /// <summary>
    /// All routines of one kind share a key: the name of the class that declares the routine followed by
    /// the routine's own type name (an iterator method compiles to a type nested in its class).
    /// </summary>
    static string GenerateKey(IEnumerator? iEnumerator)
    {
        if (iEnumerator is null) return string.Empty;
        var type = iEnumerator.GetType();
        var declaring = type.DeclaringType;
        return declaring is null ? string.Empty : declaring.Name + type.Name;
    }

    static IEnumerator DelayedAction(float time, Action? action, bool ignoreTimeScale)
    {
        if (ignoreTimeScale) yield return new WaitForSecondsRealtime(time);
        else yield return new WaitForSeconds(time);
        action?.Invoke();
    }
}
