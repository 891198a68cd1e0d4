namespace Engine;

/// <summary>
/// The order of one frame, which every component relies on:
/// <list type="number">
/// <item>Poll input and window events; pause and focus notifications go to the components.</item>
/// <item>Advance time: the real delta from the clock, clamped, times the time scale gives the game delta.</item>
/// <item>Physics steps, while the accumulator holds a whole step of game time: per-physics-step calls,
/// the physics step with its trigger calls, then routines waiting for the physics step.</item>
/// <item>First-run calls for components that became ready, then the per-frame calls.</item>
/// <item>Web requests hand over their answers or time out; then routines: next frame, game-time and
/// real-time waits, conditions, finished asynchronous operations and continuations of awaits.</item>
/// <item>Late per-frame calls; the debug overlay calls (left out where no renderer draws them, if the
/// options say so); drawing (scene, user interface, the overlay's output), none in headless runs;
/// end-of-frame routines.</item>
/// <item>Deferred destroys; a requested scene load happens here, at the frame boundary.</item>
/// </list>
/// First-run calls are also flushed before the physics steps and the late calls, so a component
/// always runs its first-run call before any step of its own.
/// <para>
/// The systems take their part in the frame (after input, in each physics step, after the frame) in the
/// order the run declared them when it was built: device seams, user interface, physics, overlay,
/// pointer image, then the application's own systems in the order its options list them.
/// </para>
/// </summary>
internal sealed class FrameLoop(EngineRuntime runtime)
{
    public void RunFrame()
    {
        var world = runtime.World;
        var time = runtime.Time;
        var systems = runtime.Systems;

        time.BeforeAdvance = true;
        try
        {
            runtime.Input.Poll();
            runtime.DispatchNotifications();
            for (int i = 0; i < systems.Count; i++) systems[i].AfterInput();
        }
        finally { time.BeforeAdvance = false; }

        time.BeginFrame();

        while (time.TakeFixedStep())
        {
            world.FlushStarts();
            time.InFixedStep = true;
            try
            {
                world.RunFixedUpdate();
                float step = time.FixedDeltaTime;
                for (int i = 0; i < systems.Count; i++) systems[i].FixedStep(step);
                runtime.Routines.ResumeAfterFixedStep();
            }
            finally { time.InFixedStep = false; }
        }

        world.FlushStarts();
        world.RunUpdate();

        runtime.WebRequests.Poll();
        runtime.Routines.ResumeFrameWaits();

        world.FlushStarts();
        world.RunLateUpdate();
        if (runtime.Renderer is not null || runtime.Options.OverlayWithoutRenderer) DebugOverlay.Collect(runtime);
        runtime.Renderer?.Render(runtime);
        runtime.Routines.ResumeEndOfFrame();

        world.ProcessDestroys();
        runtime.LoadPendingScene();
        runtime.Routines.Compact();
        for (int i = 0; i < systems.Count; i++) systems[i].AfterFrame();
    }
}
