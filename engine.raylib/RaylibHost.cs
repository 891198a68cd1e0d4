using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Runs the engine in a desktop window. Each turn of the loop: changed frame-rate and vertical-sync
/// settings are applied, window events become engine notifications
/// (minimised or restored → pause, focus gained or lost → focus), the engine runs one frame (which
/// draws it), and the window shows it. The loop ends when the window is closed or the application
/// quits; the run then ends as a phone ends an app (see <see cref="End"/>) and the engine gets its quit
/// notification. The window is the screen and keeps the size the player gives it: a requested
/// resolution only sets the size the renderer draws the scene at. With a sound volume in its options and a
/// sound device, the run's sounds go to a mixer that plays on it; without either the run has no mixer.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    readonly RaylibInput _input = new();
    readonly RaylibAudio? _audio;
    readonly VirtualClock? _virtualClock;
    readonly double _frameDelta;
    int _appliedFrameRate = int.MinValue, _appliedVSync = int.MinValue;
    bool _minimised, _focused = true;
    bool _windowOpen;
    bool _ended;
    bool _disposed;

    /// <summary>The most wall seconds an ending run gives the application to finish what it has out.</summary>
    public const double MostEndingSeconds = 2;

    public RaylibHost(EngineOptions options)
    {
        if (options.FixedFrameDelta is { } delta)
        {
            if (delta <= 0) throw new ArgumentOutOfRangeException(nameof(options), "The fixed frame delta must be above 0.");
            _virtualClock = new VirtualClock();
            _frameDelta = delta;
        }
        if (DisplayProbe.Problem() is { } noDisplay) throw new InvalidOperationException(noDisplay);
        Runtime = new EngineRuntime(options, _virtualClock ?? (IClock)new RealClock(), _input);

        // Rasterising the font's glyphs takes about half as long as opening the window, so it runs meanwhile.
        var font = FontSet.Prepare(options.FontPath);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(options.ScreenWidth, options.ScreenHeight, Runtime.App.ProductName);
        if (!RL.IsWindowReady())
        {
            font?.Dispose();
            Runtime.Dispose();
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }
        _windowOpen = true;
        MouseButtonEdges.Install();
        // Escape is a game key here, not a way out; the window's close button ends the loop.
        RL.SetExitKey(KeyboardKey.Null);
        if (options.FirstFrameColor is { } colour) ShowPlainFrame(colour);

        Renderer = new RaylibRenderer(font);
        Runtime.Renderer = Renderer;
        if (options.SoundVolume is { } volume)
        {
            var mixer = new Mixer { Volume = volume };
            _audio = RaylibAudio.Open(mixer);
            if (_audio is not null) Runtime.Mixer = mixer;
        }
        ReportWindowSize();
    }

    public EngineRuntime Runtime { get; }

    public RaylibRenderer Renderer { get; }

    /// <summary>The frames per second raylib is asked to pace the loop at; 0 when it does not wait.</summary>
    public int PacedFrameRate { get; private set; }

    /// <summary>Real seconds the last frame took to reach the window, frame pacing included; for profiling.</summary>
    public double LastPresentSeconds { get; private set; }

    /// <summary>
    /// Shows a frame of one colour at once. The first real frame waits for the scene to be built and for the
    /// graphics driver to compile the shaders it draws with (on a software renderer, most of a second on a
    /// fresh machine); a clear needs no shader, so the window looks like the game from its first frame.
    /// </summary>
    static void ShowPlainFrame(Color colour)
    {
        RL.BeginDrawing();
        RL.ClearBackground(Colors.ToRaylib(colour.WithAlpha(1f)));
        RL.EndDrawing();
    }

    /// <summary>Loads the first scene; call once before the frames.</summary>
    public void LoadScene(int index)
    {
        Runtime.MakeCurrent();
        Runtime.LoadFirstScene(index);
    }

    /// <summary>Whether the loop should go on: the window is open and nobody asked to quit.</summary>
    public bool IsRunning => _windowOpen && !RL.WindowShouldClose() && !Runtime.App.QuitRequested;

    /// <summary>Runs one frame and shows it; false once the loop should end.</summary>
    public bool Step()
    {
        if (!IsRunning) return false;
        ApplySettings();
        ReportWindowEvents();
        Frame();
        return true;
    }

    void Frame()
    {
        _virtualClock?.Advance(_frameDelta);
        // The frame begins before the engine runs, so raylib's frame pacing counts the whole frame and the
        // renderer can draw straight into the window.
        RL.BeginDrawing();
        Runtime.RunFrame();

        long presentStart = Stopwatch.GetTimestamp();
        Renderer.Present(RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.EndDrawing();
        LastPresentSeconds = Stopwatch.GetElapsedTime(presentStart).TotalSeconds;
    }

    /// <summary>
    /// Plays until the window closes or the application quits, or for <paramref name="seconds"/> of real
    /// time (of virtual time with a fixed frame delta), then writes the last frame to
    /// <paramref name="screenshotPath"/> if given and ends the run (<see cref="End"/>), giving the
    /// application until <paramref name="finished"/> holds to finish what it has out. The run also ends,
    /// the same way, once <paramref name="stop"/> holds, as when something outside asks the program to end.
    /// </summary>
    public int Run(double? seconds = null, string? screenshotPath = null, Func<bool>? finished = null, Func<bool>? stop = null)
    {
        var time = Runtime.Time;
        if (screenshotPath is not null) Renderer.CaptureFrames = true;
        bool drew = false;
        while ((seconds is null || time.RealTimeSinceStart < seconds.Value - 1e-9) && stop?.Invoke() != true && Step()) drew = true;
        // A zero-length run still shows one frame, so that a screenshot has something to show.
        if (!drew && IsRunning) Step();
        int exit = 0;
        if (screenshotPath is not null && !Renderer.SaveScreenshot(screenshotPath)) exit = 1;
        End(finished);
        return exit;
    }

    /// <summary>
    /// Ends the run as a phone's system ends an app, which a desktop window does not do by itself: game
    /// time stands still, and the pause and the focus loss reach the components in the next frame's
    /// events, so what they measured is stored. Frames go on until <paramref name="finished"/> holds, at
    /// least one and for at most <see cref="MostEndingSeconds"/> of wall time, so what is stored can still
    /// be delivered; then the engine gets its quit notification. The window stays up meanwhile: raylib
    /// keeps a hidden window's flag for the next window the process opens, which would open hidden.
    /// </summary>
    public void End(Func<bool>? finished = null)
    {
        if (_ended) return;
        _ended = true;
        if (_windowOpen)
        {
            Runtime.Time.TimeScale = 0f;
            Runtime.ReportEnding();
            var wall = Stopwatch.StartNew();
            do Frame();
            while (finished?.Invoke() == false && wall.Elapsed.TotalSeconds < MostEndingSeconds);
        }
        Runtime.Shutdown();
    }

    void ApplySettings()
    {
        var app = Runtime.App;
        if (app.TargetFrameRate == _appliedFrameRate && app.VSyncCount == _appliedVSync) return;
        _appliedFrameRate = app.TargetFrameRate;
        _appliedVSync = app.VSyncCount;
        if (app.VSyncCount > 0) RL.SetWindowState(ConfigFlags.VSyncHint);
        else RL.ClearWindowState(ConfigFlags.VSyncHint);
        // A virtual clock does not wait for real time; otherwise raylib paces the frames. Waiting for
        // every second vertical blank is asked for as half the monitor's rate.
        int fps = 0;
        if (_virtualClock is null)
        {
            if (app.TargetFrameRate > 0) fps = app.TargetFrameRate;
            else if (app.VSyncCount >= 2) fps = Math.Max(1, RL.GetMonitorRefreshRate(RL.GetCurrentMonitor()) / app.VSyncCount);
        }
        RL.SetTargetFPS(fps);
        PacedFrameRate = fps;
    }

    void ReportWindowEvents()
    {
        bool minimised = RL.IsWindowMinimized();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            Runtime.ReportPause(minimised);
        }
        bool focused = RL.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            Runtime.ReportFocus(focused);
        }
        if (RL.IsWindowResized()) ReportWindowSize();
    }

    void ReportWindowSize()
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        if (width > 0 && height > 0) Runtime.App.ReportWindowSize(width, height);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.Shutdown();
        _audio?.Dispose();
        Renderer.Dispose();
        Runtime.Dispose();
        if (_windowOpen)
        {
            MouseButtonEdges.Uninstall();
            RL.CloseWindow();
        }
        _windowOpen = false;
    }
}
