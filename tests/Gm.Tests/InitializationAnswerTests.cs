/*
 * Feeds initialization answers straight into the client's answer handler and checks the player id,
 * clock, test group, settings, events and status that follow. The constructor starts an offline
 * client, which waits for a connection, so no real request competes with the answer a test
 * supplies. The client's state is static, so every test depends on the run being created before
 * the client and disposed after the test.
 */
using Engine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// What the client makes of an initialization answer. The client is started offline, so it holds its
/// identity and waits; each test then hands it an answer as a finished request would.
/// </summary>
public sealed class InitializationAnswerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees a client that
    /// another one initialized.
    /// </summary>
    readonly ClientRun _run = new(online: false);
    readonly ZorGmGameSettings _settings = new("local-store", false, false, true);

    public InitializationAnswerTests()
    {
        _ = new ZorGm(_settings);
        ZorGm.Initialize(new ZorGmConfig(7, "s3cret"));
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The response code is a plain 200, so the outcome rests on the body alone.
    /// </summary>
    static void Answer(string body) => ZorGm.OnInitializationAnswered(200, null, body, advertisingIdSent: false);

    [Fact]
    public void A_game_id_of_zero_is_refused_before_any_status_change()
    {
        // The constructor has already started a client, so a fresh run is needed to see
        // NotStarted. It is online, which leaves the zero id as the reason for not starting.
        using var run = new ClientRun();
        var statuses = new List<ZorGm.InitializationStatus>();
        ZorGm.StatusChanged += statuses.Add;
        Log.Expect("Please change default gameId to a valid value!");

        ZorGm.Initialize(new ZorGmConfig(0, "s"));
        run.Host.Run(30);

        Assert.Equal(ZorGm.InitializationStatus.NotStarted, ZorGm.Status);
        Assert.Empty(statuses);
    }

    [Fact]
    public void Without_a_server_time_the_server_clock_is_the_device_clock()
    {
        Answer("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}"}""");
        Assert.Equal(42L, ZorGm.PlayerId);
        Assert.Equal(WallClock.UtcNow, ZorGm.ServerTimeNow);
    }

    [Fact]
    public void The_server_time_is_taken_in_milliseconds_and_moves_on_with_the_device_clock()
    {
        using var log = Log.Capture();
        // 86400000 ms are 86400 s, exactly one day after the Unix epoch, hence 2 January 1970.
        Answer("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}","serverTime":86400000}""");
        var day = new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Utc);
        Assert.Equal(day, ZorGm.ServerTimeNow);
        Assert.Contains(log.Texts, l => l.Contains("Server Time is set to 01/02/1970 00:00:00 Time Difference is "));

        _run.Host.Run(10);
        Assert.Equal(day.AddSeconds(10), ZorGm.ServerTimeNow, TimeSpan.FromMilliseconds(1));
    }

    /// <summary>
    /// A group without an id is dropped, leaving both at 0. Numbers are read leniently here: 2.0
    /// counts as 2, and quoted digits are accepted, unlike for the player id.
    /// </summary>
    [Theory]
    [InlineData("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}","abTestGroup":2}""", 0, 0)]
    [InlineData("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}","abTestId":3,"abTestGroup":2.0}""", 3, 2)]
    [InlineData("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}","abTestId":"4","abTestGroup":"1"}""", 4, 1)]
    public void The_ab_test_is_taken_only_with_its_id(string answer, int id, int group)
    {
        Answer(answer);
        Assert.Equal((id, group), (ZorGm.Config!.AbTestId, ZorGm.Config.AbTestGroup));
    }

    [Fact]
    public void Handlers_run_in_order_already_initialized_and_the_status_changes_after_them()
    {
        var seen = new List<string>();
        Action<Dictionary<string, object?>?, ZorGmGameSettings?>? leaving = null;
        // The handler removes itself while the event is being raised. A delegate's invocation list
        // is immutable, so the raise in progress still reaches the second handler.
        leaving = (_, _) => { seen.Add("first"); ZorGm.Initialized -= leaving; };
        ZorGm.Initialized += leaving;
        ZorGm.Initialized += (answer, settings) =>
            seen.Add($"second {ZorGm.IsInitialized} {ZorGm.PlayerId} {ZorGm.Status} {answer!["playerId"]} {settings!.AppStoreId}");
        ZorGm.StatusChanged += status => seen.Add("status " + status);

        Answer("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{\"appStoreId\":\"remote\"}"}""");

        Assert.Equal(["first", "second True 42 WaitingToConnectInternet 42 remote", "status Initialized"], seen);
        // The answer does not swap the settings object, so a reference taken before initialization
        // still points to the current one.
        Assert.Same(_settings, ZorGm.GameSettings);
    }

    [Fact]
    public void Do_after_initialized_runs_each_action_exactly_once_before_or_after_the_success()
    {
        int before = 0, after = 0;
        ZorGm.DoAfterInitialized(() => before++);
        // A missing answer would add 100, so the one total of 2 shows both that each action ran
        // once and that the answer was passed on.
        ZorGm.DoAfterInitialized((answer, _) => before += answer is null ? 100 : 1);
        Answer("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}"}""");
        ZorGm.DoAfterInitialized(() => after++);

        Log.Expect("Already initialized!");
        // Neither a second answer nor a second Initialize may run the actions again; a rerun would
        // push the totals past (2, 1).
        ZorGm.OnInitializationAnswered(200, null, """{"ServerReturnCode":0,"playerId":43,"gameSettings":"{}"}""", false);
        ZorGm.Initialize(ZorGm.Config!);

        Assert.Equal((2, 1), (before, after));
    }

    /// <summary>
    /// Every row reports success, so only its content can fail it: a player id that is missing,
    /// quoted, fractional or zero, game settings that are missing or not an object, or an
    /// unreadable server time.
    /// </summary>
    [Theory]
    [InlineData("""{"ServerReturnCode":0,"gameSettings":"{}"}""")]
    [InlineData("""{"ServerReturnCode":0,"playerId":"42","gameSettings":"{}"}""")]
    [InlineData("""{"ServerReturnCode":0,"playerId":4.2,"gameSettings":"{}"}""")]
    [InlineData("""{"ServerReturnCode":0,"playerId":0,"gameSettings":"{}"}""")]
    [InlineData("""{"ServerReturnCode":0,"playerId":42}""")]
    [InlineData("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"[1]"}""")]
    [InlineData("""{"ServerReturnCode":0,"playerId":42,"gameSettings":"{}","serverTime":"soon"}""")]
    public void A_success_that_cannot_be_used_fails_the_attempt_and_changes_nothing(string answer)
    {
        int handlers = 0;
        ZorGm.Initialized += (_, _) => handlers++;
        Log.Expect("Initialization FAILED!\nresponseCode: 200\nerror: the answer cannot be used: ");

        Answer(answer);

        Assert.Equal(ZorGm.InitializationStatus.Failed, ZorGm.Status);
        // The last three rows carry the valid id 42, yet the id stays 0: nothing is taken over
        // until the whole answer has proved usable.
        Assert.Equal((0L, false, 0), (ZorGm.PlayerId, ZorGm.IsInitialized, handlers));
        Assert.Equal("local-store", ZorGm.GameSettings!.AppStoreId);

        // The next attempt comes 10 seconds of real time later; offline, it waits for a connection.
        _run.Host.Run(9.8);
        Assert.Equal(ZorGm.InitializationStatus.Failed, ZorGm.Status);
        _run.Host.Run(0.3);
        Assert.Equal(ZorGm.InitializationStatus.WaitingToConnectInternet, ZorGm.Status);
    }

    [Fact]
    public void A_refused_answer_logs_the_tracker_s_line_and_then_the_failure()
    {
        using var log = Log.Capture();
        Log.Expect("Server Error! ServerReturnCode: 2");
        Log.Expect("Initialization FAILED!\nresponseCode: 200\nerror: \ntext: {\"ServerReturnCode\":2}");

        Answer("""{"ServerReturnCode":2}""");

        // The captured log is compared by position, since the tracker's line has to come before
        // the general failure.
        var errors = log.TextsAt(LogSeverity.Error).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("Server Error!", errors[0]);
        Assert.Equal(ZorGm.InitializationStatus.Failed, ZorGm.Status);
    }
}
