namespace Engine;

/// <summary>
/// One running engine: its world of scene objects, time, routines, input, application facts, scenes,
/// key-value store, systems and the class-wide state of the code it runs (<see cref="RunState"/>). One
/// thread runs it; the static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="SceneManager"/>,
/// ...) reach the engine of the calling thread.
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] static EngineRuntime? _current;

    readonly List<IEngineSystem> _systems = new();
    readonly Dictionary<Type, IEngineSystem> _systemsByType = new();
    readonly List<Action> _startupOperations = new();
    readonly Queue<(bool isPause, bool value)> _notifications = new();
    readonly FrameLoop _loop;
    readonly MainThreadContext _mainThread;
    KeyValueStore? _store;
    int _pendingSceneLoad = -1;
    bool _startupDone;
    bool _paused, _unfocused, _ending;
    bool _shutDown;

    public EngineRuntime(EngineOptions options, IClock clock, IInputSource input)
    {
        Options = options;
        State = new RunState();
        LogSinks = options.LogSinks?.ToArray() ?? Log.SinksOutsideRuns;
        Scenes = options.Scenes;
        Time = new FrameTime(clock);
        WallClock = options.WallClockStart is { } start ? new ClockTimeProvider(clock, start) : TimeProvider.System;
        App = new ApplicationState(options);
        Input = new InputState(input);
        Routines = new RoutineScheduler(this);
        World = new World(this);
        WebRequests = new WebRequestPump(Time);
        _mainThread = new MainThreadContext(Routines);

        // The systems, in the order they take part in every phase of the frame (see FrameLoop): the
        // interface hit-tests right after input, physics steps, and the application's systems come last.
        Device = Add(new DeviceServices(this));
        Ui = Add(new UiSystem(this));
        Physics = Add(new PhysicsWorld(this));
        Overlay = Add(new OverlayState(this));
        Cursor = Add(new CursorState(this));
        foreach (var create in options.Systems) Add(create(this));

        _loop = new FrameLoop(this);
        _current = this;
        // Made once the run is current, so a trusted authority that cannot be read is logged to this run.
        Transport = new WebTransport(ServerCertificateValidation.For(options));
    }

    /// <summary>The engine of the calling thread.</summary>
    public static EngineRuntime Current => _current ?? throw new InvalidOperationException("No engine runs on this thread.");

    public static bool HasCurrent => _current is not null;

    internal static EngineRuntime? CurrentOrNull => _current;

    public EngineOptions Options { get; }
    public RunState State { get; }
    public SceneList Scenes { get; }
    public FrameTime Time { get; }

    /// <summary>The date and time of day: the system's, or moving with the run's clock from a given start.</summary>
    public TimeProvider WallClock { get; }
    public ApplicationState App { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public World World { get; }
    public DeviceServices Device { get; }
    public UiSystem Ui { get; }
    public PhysicsWorld Physics { get; }
    public OverlayState Overlay { get; }
    public CursorState Cursor { get; }

    /// <summary>Where this run's log lines go.</summary>
    internal ILogSink[] LogSinks;

    /// <summary>The web requests of this run that are still out.</summary>
    internal WebRequestPump WebRequests { get; }

    /// <summary>This run's HTTP client, with the certificates it trusts and its certificate rule.</summary>
    internal WebTransport Transport { get; }

    public int WebRequestsInFlight => WebRequests.Count;

    /// <summary>
    /// True when every web request still out has its answer (or its failure) in, for the next frame to
    /// hand over. A host on simulated time may wait for it between frames, so that time on the network
    /// takes none of the run's time and the frame an answer arrives in never depends on the network's speed.
    /// </summary>
    public bool WebAnswersReady => WebRequests.AllTransfersEnded;

    /// <summary>Where the run's sounds go; null plays none (a headless run, a machine without a sound device).</summary>
    public IMixer? Mixer { get; set; }

    /// <summary>Draws the frame; none in headless runs.</summary>
    public IFrameRenderer? Renderer { get; set; }

    public int ActiveSceneIndex { get; private set; } = -1;

    /// <summary>The key-value store, opened on first use.</summary>
    public KeyValueStore Store => _store ??= OpenStore();

    KeyValueStore OpenStore()
    {
        string? path = Options.StorePath;
        if (path == string.Empty) return KeyValueStore.InMemory();
        return KeyValueStore.Open(path ?? Path.Combine(App.DataPath, "store.db"));
    }

    /// <summary>Makes this engine the one the static facades reach on the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    T Add<T>(T system) where T : IEngineSystem
    {
        if (!_systemsByType.TryAdd(system.GetType(), system))
            throw new ArgumentException($"A system of type {system.GetType().Name} is registered twice.");
        _systems.Add(system);
        return system;
    }

    /// <summary>The run's system of type T, registered when the run was built.</summary>
    public T GetSystem<T>() where T : class, IEngineSystem =>
        FindSystem<T>() ?? throw new InvalidOperationException($"No system of type {typeof(T).Name} is registered with this run.");

    public T? FindSystem<T>() where T : class, IEngineSystem =>
        _systemsByType.TryGetValue(typeof(T), out var found) ? (T)found : null;

    internal IReadOnlyList<IEngineSystem> Systems => _systems;

    /// <summary>Adds an operation to run once after the first scene's components are created.</summary>
    public void AddStartupOperation(Action operation)
    {
        if (_startupDone) throw new InvalidOperationException("The start-up operations have already run.");
        _startupOperations.Add(operation);
    }

    /// <summary>Loads the first scene at once, before the first frame.</summary>
    public void LoadFirstScene(int index = 0)
    {
        if (ActiveSceneIndex >= 0) throw new InvalidOperationException("A scene is already loaded.");
        LoadSceneNow(index);
    }

    internal void RequestSceneLoad(int index)
    {
        if (index < 0 || index >= Scenes.Count)
        {
            Log.Error($"Scene index {index} is outside the scene list (0 to {Scenes.Count - 1}); nothing is loaded.");
            return;
        }
        _pendingSceneLoad = index;
    }

    internal void LoadPendingScene()
    {
        if (_pendingSceneLoad < 0) return;
        int index = _pendingSceneLoad;
        _pendingSceneLoad = -1;
        LoadSceneNow(index);
    }

    void LoadSceneNow(int index)
    {
        if (index < 0 || index >= Scenes.Count) throw new ArgumentOutOfRangeException(nameof(index), $"There is no scene {index}.");
        World.UnloadScene();
        ActiveSceneIndex = index;
        var scene = Scenes[index];
        World.BeginBuilding();
        try { scene.Build(); }
        catch (Exception e) { Log.Exception(e, $"Scene '{scene.Name}' could not be built"); }
        finally { World.EndBuilding(); }
        if (!_startupDone) RunStartupOperations();
    }

    void RunStartupOperations()
    {
        _startupDone = true;
        var operations = new List<Action>(Options.StartupOperations);
        operations.AddRange(_startupOperations);
        foreach (var operation in operations)
        {
            try { operation(); }
            catch (Exception e) { Log.Exception(e, $"Start-up operation {operation.Method.DeclaringType?.Name}.{operation.Method.Name} failed"); }
        }
    }

    /// <summary>The window reports that the application was hidden (true) or shown again (false).</summary>
    public void ReportPause(bool paused)
    {
        if (_ending) return;
        _paused = paused;
        _notifications.Enqueue((true, paused));
    }

    /// <summary>The window reports that it gained (true) or lost (false) the focus.</summary>
    public void ReportFocus(bool focused)
    {
        if (_ending) return;
        _unfocused = !focused;
        _notifications.Enqueue((false, focused));
    }

    /// <summary>
    /// The application is about to end; a host calls it when its run is over (a window closed, its time
    /// up, a headless level decided), then runs the frames it still gives and shuts down. A phone's
    /// system pauses an app and takes its focus before it goes, and components rely on that to keep what
    /// they measured (a playing-time clock stores its seconds then); a desktop window just closes. So the
    /// pause and the focus loss, where they have not come already, are queued once for the next frame's
    /// events, and the window's reports after them are ignored: the application does not come back.
    /// </summary>
    public void ReportEnding()
    {
        if (_ending) return;
        if (!_paused) ReportPause(true);
        if (!_unfocused) ReportFocus(false);
        _ending = true;
    }

    internal void DispatchNotifications()
    {
        while (_notifications.TryDequeue(out var n))
        {
            if (n.isPause) World.NotifyPause(n.value);
            else World.NotifyFocus(n.value);
        }
    }

    /// <summary>Runs one frame; see <see cref="FrameLoop"/> for its order.</summary>
    public void RunFrame()
    {
        _current = this;
        // Awaits begun during the frame resume on this thread, in a later frame's routine pass.
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_mainThread);
        try { _loop.RunFrame(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>
    /// Tells the components that the application quits and closes the store. Idempotent. An ending reported
    /// without a frame after it still reaches the components here, before the quit, as on a phone.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        _current = this;
        if (_ending) DispatchNotifications();
        World.NotifyQuit();
        _store?.Dispose();
        _store = null;
    }

    public void Dispose()
    {
        Shutdown();
        foreach (var system in _systems) (system as IDisposable)?.Dispose();
        // Requests sent on quit are still out; they fail here rather than answer a run that is gone.
        WebRequests.CancelAll();
        Transport.Dispose();
        if (ReferenceEquals(_current, this)) _current = null;
    }
}

/// <summary>Draws the scene, the user interface and the debug overlay of a frame.</summary>
public interface IFrameRenderer
{
    void Render(EngineRuntime runtime);
}
