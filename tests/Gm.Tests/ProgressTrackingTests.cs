/*
 * Checks what the level and step calls write to the client's store, without any tracker server.
 * Most tests create the progress tracker offline, play a script and compare the stored records and
 * the stored level; the table of cases also lists the errors that the calls log. Two further tests
 * open a second run on the first one's folder to see what survives a restart. The last of them
 * uses a scene with the controller component, since it needs persistent mode and a reported pause.
 */
using Engine;
using TestSupport;
using ZorbitGames;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// The tracker's level interface on an installation that is not registered yet: every stopped step is
/// in the store at once, aggregated by name and outcome, and the stored level follows the outcomes.
/// No frame runs, so no send starts.
/// </summary>
public sealed class ProgressTrackingTests
{
    /// <summary>
    /// Logged when a level is stopped with a status outside 0 to 2, as the cases with 3 and -1
    /// show; the step is then not stored and the level stays.
    /// </summary>
    const string Options = "Stop progress could not be initiated. Please send one of the following options as status parameter:\n- 0: Player failed the level.\n- 1: Player succeeded the level.\n- 2: Player failed the level, but still increase the player's level in GM.";

    /// <summary>
    /// Seconds are rounded to whole numbers, halves to the even one: 4.6 gives 5, 2.5 gives 2 and
    /// 3.5 gives 4. Status 2 is stored as a loss (0) but raises the level. A call without a level
    /// number uses the stored level, so a second "stop 1" looks for L002, which was never started.
    /// Time spent paused is left out: 2 s, a pause of 50 s and 1 s give 3 s.
    /// </summary>
    public static TheoryData<string, string, int, string[]> Cases => new()
    {
        // calls, stored stopped steps, stored level afterwards, errors the calls log
        { "wait 4.6; start", "GameStart1: 1x5s", 1, [] },
        { "start; wait 2.4; stop 1", "GameStart1: 1x0s, L0011: 1x2s", 2, [] },
        { "start; wait 3; stop 0", "GameStart1: 1x0s, L0010: 1x3s", 1, [] },
        { "start; stop 2", "GameStart1: 1x0s, L0010: 1x0s", 2, [] },
        { "start; stop 3", "GameStart1: 1x0s", 1, [Options] },
        { "start; stop -1", "GameStart1: 1x0s", 1, [Options] },
        { "start 0", "", 1, ["Level can NOT be lower than 1!"] },
        { "start; stop 0 1", "GameStart1: 1x0s", 1, ["Level can NOT be lower than 1!"] },
        { "start; stop 1; stop 1", "GameStart1: 1x0s, L0011: 1x0s", 2,
            ["[GetNonFinalizedProgress]: Player progress with key L002 does NOT exist!", "[StopProgress]: Player progress with key L002 does NOT exist!"] },
        { "start; start", "GameStart1: 1x0s", 1, ["Same progress with key: L001is ALREADY being tracked!"] },
        { "start; stop 0; start; wait 1; stop 1", "GameStart1: 1x0s, L0010: 1x0s, L0011: 1x1s", 2, [] },
        { "level 3; start; wait 2; stop 0; start; wait 3; stop 0", "GameStart1: 1x0s, L0030: 2x5s", 3, [] },
        { "level 7; start; stop 1", "GameStart1: 1x0s, L0071: 1x0s", 8, [] },
        { "level 1000; start; stop 1", "GameStart1: 1x0s, L10001: 1x0s", 1001, [] },
        { "start; wait 2; pause; wait 50; resume; wait 1; stop 1", "GameStart1: 1x0s, L0011: 1x3s", 2, [] },
        { "start; wait 2.5; stop 0; start; wait 3.5; stop 1", "GameStart1: 1x0s, L0010: 1x2s, L0011: 1x4s", 2, [] },
        { "pause", "", 1, ["[GetNonFinalizedProgress]: Player progress with key L001 does NOT exist!", "[PauseProgress]: Player progress with key L001"] },
        // A step of the game's own name moves the level when it holds a capital L anywhere and ends with 1 or 2.
        { "begin BossLevel; wait 2; end BossLevel 1", "BossLevel1: 1x2s", 2, [] },
        { "begin BossLevel; end BossLevel 2", "BossLevel0: 1x0s", 2, [] },
        { "begin BossLevel; end BossLevel 0", "BossLevel0: 1x0s", 1, [] },
        // The step interface takes any status; only 1 and 2 move the level.
        { "begin BossLevel; end BossLevel 3", "BossLevel0: 1x0s", 1, [] },
        { "begin BossLevel; end BossLevel -1", "BossLevel0: 1x0s", 1, [] },
        { "begin lobby; end lobby 1", "lobby1: 1x0s", 1, [] },
        { "end GameStart 1", "GameStart1: 1x0s", 1, [] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Calls_store_their_stopped_steps_and_move_the_level(string calls, string stored, int level, string[] errors)
    {
        using var run = new ClientRun(online: false);
        ProgressClient.Create();
        // The expectations are set before the script plays, because the calls log their errors at
        // once.
        foreach (var error in errors) Log.Expect(error);

        ProgressClient.Play(run, calls);

        Assert.Equal(stored, ProgressClient.Stored(run));
        Assert.Equal(level, ProgressClient.Level(run));
    }

    [Fact]
    public void GameStart_is_measured_once_per_installation()
    {
        using var run = new ClientRun(online: false);
        ProgressClient.Create();
        ProgressClient.Play(run, "wait 2; start; stop 1");
        // The first host is closed before the second run opens the same folder, so the second can
        // build only on what was stored. Its 9 s wait must not add to GameStart, which keeps the 2
        // s of the first run.
        run.Host.Dispose();

        using var next = new ClientRun(run.Folder, online: false);
        ProgressClient.Create();
        ProgressClient.Play(next, "wait 9; start; stop 1");

        Assert.Equal("GameStart1: 1x2s, L0011: 1x0s, L0021: 1x0s", ProgressClient.Stored(next));
    }

    /// <summary>
    /// Builds a scene whose controller gets its settings from JSON, with persistent progress
    /// switched on. Each call returns a new list, so both runs of the test have their own.
    /// </summary>
    static SceneList PersistentHost() => new SceneList().Add("client", () =>
    {
        var host = new GameObject("Zorbit GM").AddComponent<ZorGmController>();
        JsonRecord.TryReadInto(host, """{"_gameId":7,"_secretKey":"s","_gameSettings":{"PersistentProgressEnabled":true}}""", out _);
    });

    [Fact]
    public void In_persistent_mode_a_pause_stores_the_running_steps_and_a_restart_resumes_them()
    {
        // Offline, the first send finds the client unregistered.
        Log.Expect("ZorGm is NOT Initialized yet!");
        string folder;
        using (var run = new ClientRun(online: false, scenes: PersistentHost()))
        {
            folder = run.Folder;
            // The first frame comes before any call, because here the scene supplies the progress
            // tracker and ProgressClient.Create is not used.
            run.Host.Step();
            ProgressClient.Play(run, "start; wait 4");
            run.Host.Runtime.ReportPause(true);
            run.Host.Step();
            // A running step is kept under its own key by name alone, as it has no outcome yet,
            // and its count of 0 shows that it is unfinished.
            Assert.Equal("L001: 0x4s", ProgressClient.Stored(run, ZorGmPlayerProgress.NonFinalizedPlayerProgressKey));
        }

        using var next = new ClientRun(folder, online: false, scenes: PersistentHost());
        next.Host.Step();
        // Starting L001 again continues the saved step instead of a new one: 4 s from the first
        // run and 3 s from this one give 7 s with a count of 1.
        ProgressClient.Play(next, "start; wait 3; stop 1");
        Assert.Equal("GameStart1: 1x0s, L0011: 1x7s", ProgressClient.Stored(next));
    }
}
