/*
 * Ends levels by calling PlayerWon or PlayerLose directly and reads the resulting progress reports
 * back from the captured log. Level builds the host, the client and the capture and runs the first
 * frames; the test then owns the host and the capture and disposes both. Reports reduces the log
 * to the start and stop records, in order. Messages given to Log.Expect are named before the call
 * that logs them.
 */
using Engine;
using TestSupport;
using ZorbitGM;
using ZorbitLog;

namespace Game.Tests;

/// <summary>
/// The level flow's reports to the client's progress tracker: a start when the level first runs, a
/// success or a failure at its end, named by the tracker's own level counter. The client is never
/// registered here, so each send finds it so and keeps the records.
/// </summary>
public sealed class ProgressReportingTests
{
    /// <summary>
    /// The debug switch, the client and the capture must all be in place before the first step,
    /// because the level reports its start as it first runs; a capture begun later would miss it.
    /// </summary>
    static (HeadlessHost host, GameManager flow, LogCapture log) Level(int sceneCount = 1)
    {
        GameManager? flow = null;
        var host = Fixture.Host(() =>
        {
            var road = Fixture.Road();
            var (car, _) = Fixture.Car(road, state: MoveEnum.Moving);
            flow = Fixture.Flow(car, road);
        }, sceneCount: sceneCount);
        ZorLog.IsDebugModeOn = true;
        _ = new ZorGm(new ZorGmGameSettings("local", false, false, false));
        var log = Log.Capture();
        Log.Expect("ZorGm is NOT Initialized yet!");
        host.Step(2);
        return (host, GameManager.instance, log);
    }

    /// <summary>
    /// Keeps the records whose key begins with L and cuts each after its first colon and space. A
    /// line such as "[Name]: Progress Started: L001" becomes "Progress Started: L001", its second
    /// colon untouched.
    /// </summary>
    static List<string> Reports(LogCapture log) =>
        log.Texts.Where(t => t.Contains("Progress Started: L") || t.Contains("Progress Stopped.Name:L"))
            .Select(t => t[(t.IndexOf(": ", StringComparison.Ordinal) + 2)..]).ToList();

    /// <summary>
    /// The first loss closes the step L001. The second is still sent to the tracker, which no
    /// longer finds the key and logs both expected messages, so no second stop record appears.
    /// </summary>
    [Fact]
    public void A_loss_at_a_light_and_then_a_crash_report_two_failures_and_the_second_finds_no_open_step()
    {
        var (host, flow, log) = Level();
        using var _ = host;
        using var __ = log;
        Log.Expect("[GetNonFinalizedProgress]: Player progress with key L001 does NOT exist!");
        Log.Expect("[StopProgress]: Player progress with key L001 does NOT exist!");

        flow.PlayerLose();
        flow.PlayerLose();

        Assert.Equal(["Progress Started: L001", "Progress Stopped.Name:L001 Status:0"], Reports(log));
        Assert.Equal(2, log.Texts.Count(t => t.Contains("Player progress with key L001 does NOT exist!")));
    }

    [Fact]
    public void A_win_followed_by_the_stopper_sequences_loss_reports_only_the_success()
    {
        var (host, flow, log) = Level();
        using var _ = host;
        using var __ = log;

        flow.PlayerWon();
        flow.PlayerLose();
        // The extra frames give a late failure report the chance to appear before the log is read.
        host.Step(5);

        Assert.Equal(["Progress Started: L001", "Progress Stopped.Name:L001 Status:1"], Reports(log));
    }

    [Fact]
    public void A_car_knocked_back_over_the_finish_after_its_win_reports_the_win_once()
    {
        var (host, flow, log) = Level();
        using var _ = host;
        using var __ = log;

        flow.PlayerWon();
        host.Step(3);
        flow.PlayerWon();
        host.Step(3);

        Assert.Equal(["Progress Started: L001", "Progress Stopped.Name:L001 Status:1"], Reports(log));
    }

    /// <summary>
    /// A restart after a loss keeps L001, and a win moves on to L002. With two scenes, a second win
    /// leaves the last one and still gives L003, so the number follows the tracker's count and not
    /// the scene index.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Progress Started: L001")]
    [InlineData(true, false, "Progress Started: L002")]
    [InlineData(true, true, "Progress Started: L003")]
    public void The_next_scene_reports_the_level_the_tracker_counts_to(bool won, bool fromLastScene, string nextStart)
    {
        var (host, flow, log) = Level(sceneCount: 2);
        using var _ = host;
        using var __ = log;
        if (fromLastScene)
        {
            flow.PlayerWon();
            flow.NextScene();
            host.Step(2);
            // The flow is read again because the new scene has its own GameManager; the old one
            // belongs to the scene just left.
            flow = GameManager.instance;
            Assert.Equal(1, SceneManager.ActiveSceneIndex);
        }

        if (won)
        {
            flow.PlayerWon();
            flow.NextScene();
        }
        else
        {
            flow.PlayerLose();
            flow.RestartScene();
        }
        host.Step(2);

        // The last report must be the start of the newly loaded scene, and the changed instance
        // shows that the scene was really built anew.
        Assert.Equal(nextStart, Reports(log)[^1]);
        Assert.NotSame(flow, GameManager.instance);
    }
}
