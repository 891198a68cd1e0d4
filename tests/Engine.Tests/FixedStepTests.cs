/*
 * Checks how many fixed steps of 0.02 s a run of frames yields and which delta they see. Counter
 * records both, and the host is given its frame length by hand, so the results do not depend on
 * real time.
 */
using Engine;

namespace Engine.Tests;

public class FixedStepTests
{
    sealed class Counter : Component
    {
        public int Steps;
        public float LastDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            // During a fixed step Time.DeltaTime reads as the step, 0.02 s, and not as the length
            // of the frame.
            LastDelta = Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(0.06f, 1, 3)]   // one long frame holds three steps
    [InlineData(0.01f, 1, 0)]   // half a step: none yet
    [InlineData(0.01f, 2, 1)]   // one step every other frame
    [InlineData(0.01f, 10, 5)]
    [InlineData(1.0f, 1, 16)]   // a hitch is clamped to 0.333 s of game time
    public void The_accumulator_runs_whole_steps_of_game_time(float frameDelta, int frames, int expectedSteps)
    {
        using var host = Scenes.Empty(frameDelta);
        var counter = new GameObject("c").AddComponent<Counter>();
        host.Step(frames);
        Assert.Equal(expectedSteps, counter.Steps);
        if (expectedSteps > 0) Assert.Equal(0.02f, counter.LastDelta);
    }

    [Fact]
    public void Time_scale_slows_and_stops_physics_steps()
    {
        using var host = Scenes.Empty(0.02f);
        var counter = new GameObject("c").AddComponent<Counter>();
        // At half scale a frame of 0.02 s adds 0.01 s of game time, so ten frames give five steps.
        // At scale 0 nothing is added and the count stays at 5.
        Time.TimeScale = 0.5f;
        host.Step(10);
        Assert.Equal(5, counter.Steps);
        Time.TimeScale = 0f;
        host.Step(10);
        Assert.Equal(5, counter.Steps);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(0.02f, Time.UnscaledDeltaTime, 5);
    }
}
