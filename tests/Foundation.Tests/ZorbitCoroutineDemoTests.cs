/*
 * Runs the coroutine demo on the test host for 21 seconds and compares every text it logs, in
 * order, with the expected script, so a missing, extra or misplaced line fails.
 */
using Engine;
using ZorbitCoroutine;
using ZorbitLog;

namespace Foundation.Tests;

public class ZorbitCoroutineDemoTests : EngineTest
{
    [Fact]
    public void The_demo_overrides_stops_and_cancels_as_its_script_says()
    {
        ZorLog.IsDebugModeOn = true;
        using var log = Log.Capture();
        new GameObject("demo").AddComponent<ZorbitCoroutineDemo>();
        Host.Run(21.0);

        // Started on frame 1 (0.1 s); keyed routines take their first step a frame later.
        Assert.Equal(new[]
        {
            "W/O Key #1", "W/O Key #2", "W/O Key #3",
            "OVERRIDE!",
            "W/O Key #1", "W/O Key #2", "W/O Key #3",
            "STOP!",
            "W Key #1", "W Key #2", "W Key #3",
            "RoutineWillDieItSelf died by itself. IsStopped: False",
        }, log.Texts);
        // Stopped and overridden routines must leave the controller's list too.
        Assert.Empty(CoroutineController.Coroutines);
    }
}
