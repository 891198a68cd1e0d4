/*
 * Runs the client's host inside a headless engine against a tracker started for each test, and
 * checks what it shows and in which order it starts. The tracker demands a higher client version,
 * so stepping frames leads from registration to the update panel, which most of the tests wait
 * for. Run builds and loads the host, StepUntil drives it, and the test then reads components and
 * overlay commands. The start-up test swaps in RecordingHost and OrderSink, which write into one
 * shared list, so direct marks and log lines fall into a single sequence.
 */
using System.Text.Json.Nodes;
using App;
using Engine;
using ZorbitGames;
using ZorbitGM;

namespace App.Tests;

/// <summary>
/// The client as the app places it in a scene, against a real tracker: what the player sees of it, the
/// update panel and the status line.
/// </summary>
public sealed class ClientHostTests : IDisposable
{
    /// <summary>
    /// The tracker and the client are both given this key, so they agree on it.
    /// </summary>
    const string Secret = "host-test-secret-31d0";

    /// <summary>
    /// The test framework builds a new instance for each test, so each has its own folder, with its
    /// own tracker data and client store.
    /// </summary>
    readonly string _data = Directory.CreateTempSubdirectory("greenwave-host-").FullName;
    readonly ExternalTracker _tracker;

    /// <summary>
    /// The version 9.5 is what the client fails to satisfy, and the store id ends up in the address
    /// the update button opens.
    /// </summary>
    public ClientHostTests() => _tracker = new ExternalTracker(Path.Combine(_data, "tracker"), Secret,
        """{"minClientVersion":9.5,"appStoreId":"com.zorbit.greenwave"}""");

    /// <summary>
    /// The tracker goes first, because its data lies in the folder deleted next.
    /// </summary>
    public void Dispose()
    {
        _tracker.Dispose();
        Directory.Delete(_data, recursive: true);
    }

    HeadlessHost Run() => Run<ZorGmController>();

    /// <summary>
    /// Returns a host with its first scene loaded but no frame stepped by the test yet; the caller
    /// disposes it. With no scenes given, the level is an empty one, enough for tests that look
    /// only at the client.
    /// </summary>
    HeadlessHost Run<THost>(ILogSink? listener = null, SceneList? scenes = null, IUrlOpener? opener = null, int width = 1280, int height = 720) where THost : ZorGmControllerBase, new()
    {
        // Three dollar signs make only triple braces an insertion, so the single braces of the
        // JSON stay as they are.
        var settings = new AppSettings
        {
            Host = JsonNode.Parse($$$"""{"_gameId":{{{ExternalTracker.GameId}}},"_secretKey":"","_gameSettings":{"PersistentProgressEnabled":true}}""")!.AsObject(),
            Facebook = new AppSettings.FacebookSettings { ApplicationId = "test-app" },
        };
        var client = ClientSetup.With(settings, ClientTracker.External(_tracker.BaseUrl, _tracker.AuthorityPath, Secret));
        // The marking operation is put ahead of the app's own start-up operations so that its
        // entry comes before theirs. It does nothing while no test has set RecordingHost.Order.
        var host = new HeadlessHost(client.WithHost<THost>(scenes ?? new SceneList().Add("level", () => { })), storePath: Path.Combine(_data, "store.db"),
            frameDelta: 0.1f, dataFolder: _data,
            configure: o => client.Apply(AppOptions.Named(o)) with
            {
                UrlOpener = opener ?? o.UrlOpener,
                ScreenWidth = width,
                ScreenHeight = height,
                StartupOperations = [RecordingHost.MarkStartupOperations, .. AppOptions.StartupOperations],
            });
        client.Prepare();
        // A scripted network state keeps the result independent of the connection of the machine
        // running the test.
        Device.Services.Reachability = new ScriptedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        // The listener is added before the scene loads, or it would miss the lines written while
        // the components start.
        if (listener is not null) Log.AddSink(listener);
        host.LoadScene(0);
        return host;
    }

    /// <summary>
    /// Steps frames until the condition holds; while a request is out the clock stands still, so the
    /// tracker's answer, not the speed of the loop, decides. The wall-clock guard only stops a hung test.
    /// </summary>
    static void StepUntil(HeadlessHost host, Func<bool> condition)
    {
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (guard.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The client never got there.");
            // A step of 0 still runs a frame, so an arrived answer can be handled, but adds no
            // simulated time. Otherwise each frame adds 0.02 s, so fifty frames make one second.
            host.Step(host.Runtime.WebRequestsInFlight > 0 ? 0f : 0.02f);
        }
    }

    [Fact]
    public void A_required_update_opens_the_panel_whose_button_opens_the_store_page()
    {
        Log.Expect("Min Client Version requirement does NOT satisfied!");
        using var host = Run();
        var panel = EngineObject.FindFirstObjectByType<UpdatePanel>()!;
        // The panel exists hidden from the scene's load on; the tracker's requirement is what
        // brings it up.
        Assert.False(panel.IsShown);

        StepUntil(host, () => panel.IsShown);
        // Calls the button's handler directly, so neither pointer input nor the button's position
        // plays a part here.
        panel.Button!.OnClick!();

        Assert.Equal(["https://play.google.com/store/apps/details?id=com.zorbit.greenwave"], host.UrlOpener.Opened);
        var status = EngineObject.FindFirstObjectByType<ClientStatusLine>()!;
        host.Step();
        Assert.StartsWith($"client: Initialized · player {ZorGm.PlayerId} · ready · quality ", status.Text);
        Assert.Contains(host.Runtime.Overlay.Commands, c => c.Text == "Zorbit Debug");
    }

    [Fact]
    public void The_update_panel_holds_the_level_still_underneath()
    {
        Log.Expect("Min Client Version requirement does NOT satisfied!");
        // The level starts before the client has registered, and this tracker's game does not track progress.
        Log.Expect("ZorGm is NOT Initialized yet!");
        // Both lines come from the real level, which the tests with the empty scene do not load.
        Log.Expect("Player Progress is disabled in GM. Please enable it.");
        using var host = Run<ZorGmController>(scenes: GameScenes.Build(GameScenes.LoadLevels()));
        var panel = EngineObject.FindFirstObjectByType<UpdatePanel>()!;
        var car = EngineObject.FindFirstObjectByType<CarMove>()!;
        StepUntil(host, () => panel.IsShown);
        // The intro flight hands the car over, and the level plays on, until the panel comes.
        var light = EngineObject.FindObjectsByType<LightManager>().First(l => l._lightEnum == LightManager.LightEnum.Counting);
        var traffic = EngineObject.FindObjectsByType<BotAIcarSetter>().Select(b => b._splineFollower).ToArray();
        (float timer, double car, double[] traffic) Now() => (light.Timer, car.GetComponent<SplineFollower>()!.Percent, traffic.Select(f => f.Percent).ToArray());
        // Taken once the panel is up, as the state that must not change from here on.
        var shown = Now();

        for (int frame = 0; frame < 100; frame++) host.Step();

        var later = Now();
        // The comparisons are exact, with no tolerance: even a single frame of movement under the
        // panel would fail them.
        Assert.Equal(shown.timer, later.timer);
        Assert.Equal(shown.car, later.car);
        Assert.Equal(shown.traffic, later.traffic);
        // Two empty arrays would be equal too, so this makes sure there was traffic to hold still.
        Assert.NotEmpty(shown.traffic);
    }

    [Fact]
    public void The_status_line_keeps_clear_of_what_the_player_reads_at_the_bottom_of_the_screen()
    {
        Log.Expect("Min Client Version requirement does NOT satisfied!");
        Log.Expect("ZorGm is NOT Initialized yet!");
        Log.Expect("Player Progress is disabled in GM. Please enable it.");
        using var host = Run<ZorGmController>(scenes: GameScenes.Build(GameScenes.LoadLevels()));
        var panel = EngineObject.FindFirstObjectByType<UpdatePanel>()!;
        StepUntil(host, () => panel.IsShown);
        host.Step();

        // Single also requires exactly one box in the overlay; a second one would make this throw
        // rather than pick either.
        var strip = host.Runtime.Overlay.Commands.Single(c => c.Kind == OverlayCommandKind.Box).Rect;
        var hud = EngineObject.FindFirstObjectByType<UiCanvas>()!.GameObject.GetComponentsInChildren<UiRect>(true);
        foreach (string name in new[] { "Drag Hint", "Level Name", "Upgrade Bar", "Selection Images" })
        {
            var r = hud.First(e => e.GameObject.Name == name).ScreenRect;
            // Two rectangles overlap only if they do so on both axes. The comparisons are strict,
            // so touching is allowed: a strip ending at 300 and an element starting at 300 give
            // 300 < 300, which is false.
            bool overlaps = strip.X < r.XMax && r.X < strip.XMax && strip.Y < r.YMax && r.Y < strip.YMax;
            Assert.False(overlaps, $"the status line at {strip} covers {name} at {r}");
        }
        Assert.True(strip.XMax <= Screen.Width && strip.YMax <= Screen.Height, $"the status line at {strip} leaves the screen");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_update_panels_card_fits_the_screen(int width, int height)
    {
        Log.Expect("Min Client Version requirement does NOT satisfied!");
        using var host = Run<ZorGmController>(width: width, height: height);
        var panel = EngineObject.FindFirstObjectByType<UpdatePanel>()!;
        StepUntil(host, () => panel.IsShown);

        // The card is found as the button's parent, so moving the button deeper into the panel's
        // hierarchy would measure another rectangle.
        var card = panel.Button!.Transform.Parent!.GetComponent<UiRect>()!.ScreenRect;
        Assert.True(card.X >= 0 && card.Y >= 0 && card.XMax <= width && card.YMax <= height, $"the card at {card} leaves the {width}x{height} screen");
    }

    [Fact]
    public void Without_a_program_that_opens_web_pages_the_update_button_says_so()
    {
        Log.Expect("Min Client Version requirement does NOT satisfied!");
        Log.Expect("Could not open 'https://play.google.com/store/apps/details?id=com.zorbit.greenwave': ");
        // A program name that is not expected to exist makes the launch itself fail, which is the
        // case under test.
        using var host = Run<ZorGmController>(opener: new SystemUrlOpener("greenwave-no-such-opener"));
        var panel = EngineObject.FindFirstObjectByType<UpdatePanel>()!;
        StepUntil(host, () => panel.IsShown);
        // Checked before the click, so the changed label below is known to come from the click.
        Assert.Equal("UPDATE", panel.ButtonLabel!.Text);

        panel.Button!.OnClick!();

        Assert.Equal(UpdatePanel.NoOpenerLabel, panel.ButtonLabel.Text);
        Assert.Equal(UpdatePanel.NoOpenerReason, panel.Reason!.Text);
    }

    [Fact]
    public void The_client_starts_in_the_order_its_services_rely_on()
    {
        Log.Expect("Min Client Version requirement does NOT satisfied!");
        // The host is created through its type parameter and cannot be handed a list, so it finds
        // this one in a static field. The finally block clears it, because a later test may run on
        // the same thread.
        var order = RecordingHost.Order = new List<string>();
        try
        {
            using var host = Run<RecordingHost>(new OrderSink(order));
            StepUntil(host, () => order.Contains("update check"));
        }
        finally { RecordingHost.Order = null; }

        // The Facebook bridge asks whether authorization is needed as soon as its SDK answers, the frame
        // after the start; the host's own attempt comes once it is initialized, right before the update check.
        Assert.Equal(
        [
            "construction", "creation", "start-up operations", "start-up: Facebook", "first run", "authorization attempt",
            "facade initialized, remote settings already taken: True",
            "remote settings ready a physics step later", "host initialized", "authorization attempt", "update check",
        ], order);
    }

    /// <summary>The host as the game places it, telling when it is built, created and first run.</summary>
    public sealed class RecordingHost : ZorGmControllerBase
    {
        /// <summary>
        /// Kept per thread so that tests running in parallel do not write into this list. The host
        /// therefore has to be built and stepped on the thread that set it.
        /// </summary>
        [ThreadStatic] public static List<string>? Order;
        double _facadeReadyAt;

        public RecordingHost() => Order?.Add("construction");

        protected override void OnAwake()
        {
            // Noted before the base call, so that whatever the base class sets off is listed after
            // it.
            Order?.Add("creation");
            base.OnAwake();
        }

        protected override void Start()
        {
            Order?.Add("first run");
            // Added before the host starts the facade, so it runs after every handler the client's own services added.
            ZorGm.Initialized += (_, _) =>
            {
                _facadeReadyAt = EngineRuntime.Current.Time.RealTimeSinceStart;
                Order?.Add("facade initialized, remote settings already taken: " + ZorGm.RemoteSettings.IsRemoteSettingsReceived);
            };
            ZorGm.RemoteSettings.Initialized += _ =>
            {
                var time = EngineRuntime.Current.Time;
                // The 1e-6 absorbs floating-point rounding: with a physics step of 0.02 s, a gap
                // of 0.0199999 s still counts as a step later, while 0.01 s does not.
                bool later = time.RealTimeSinceStart - _facadeReadyAt >= time.FixedDeltaTime - 1e-6;
                Order?.Add(later ? "remote settings ready a physics step later" : "remote settings ready too soon");
            };
            ZorGmControllerBase.Initialized += () => Order?.Add("host initialized");
            base.Start();
        }

        // Runs first of the start-up operations, after the first scene's components were created.
        public static void MarkStartupOperations() => Order?.Add("start-up operations");
    }

    /// <summary>
    /// Turns three log lines into entries of the order list and ignores the rest. The matches look
    /// at a line's end or middle, so they depend on the wording of those messages but not on what
    /// precedes it.
    /// </summary>
    sealed class OrderSink(List<string> order) : ILogSink
    {
        public void Write(LogSeverity severity, ReadOnlySpan<char> line)
        {
            if (line.EndsWith("Initializing Facebook SDK")) order.Add("start-up: Facebook");
            else if (line.EndsWith("Request Authorization is ONLY avaliable in iOS")) order.Add("authorization attempt");
            else if (line.Contains("] : ClientVersion: ", StringComparison.Ordinal)) order.Add("update check");
        }
    }
}
