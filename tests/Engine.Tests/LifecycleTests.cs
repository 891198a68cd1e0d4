/*
 * Checks the order in which components wake, start, run their frame phases, pause, get disabled
 * and are destroyed, and that one failing component does not stop another. Components add their
 * calls to a CallLog or a list of their own, the test steps a headless host by a set number of
 * frames, and the record is compared with the expected order. The frame length matters: a frame of
 * 0.02 s holds one fixed step, while a much shorter one holds none and keeps FixedUpdate out of
 * the record.
 */
using Engine;

namespace Engine.Tests;

public class LifecycleTests
{
    /// <summary>Records the calls of a frame's last phases, each frame.</summary>
    sealed class LastPhases : Component
    {
        public readonly CallLog Calls = new();

        protected override void Start() => StartCoroutine(EveryEndOfFrame());
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        protected override void OnGui() => Calls.Add("OnGui");

        System.Collections.IEnumerator EveryEndOfFrame()
        {
            // Each pass waits for the end of a frame and records it once, so the routine runs as
            // long as the component does.
            while (true)
            {
                yield return new WaitForEndOfFrame();
                Calls.Add("EndOfFrame");
            }
        }
    }

    [Fact]
    public void Headless_frames_run_the_overlay_calls_between_the_late_calls_and_the_end_of_frame_routines()
    {
        using var host = Scenes.Empty();
        var phases = new GameObject("phases").AddComponent<LastPhases>();
        host.Step(3);
        // Only the last frame's entries are compared, so the way the first frame begins does not
        // matter. The count below shows that the overlay call comes once a frame.
        Assert.Equal(new[] { "LateUpdate", "OnGui", "EndOfFrame" }, phases.Calls.Entries.TakeLast(3));
        Assert.Equal(3, phases.Calls.Entries.Count(c => c == "OnGui"));
    }

    [Fact]
    public void Scene_components_all_wake_before_any_starts_and_start_before_their_first_step()
    {
        var calls = new CallLog();
        using var host = Scenes.Host(() =>
        {
            // While the scene is being built Awake is held back, so Set has handed over the log
            // before either recorder wakes.
            new GameObject("a").AddComponent<Recorder>().Set(calls, "a");
            new GameObject("b").AddComponent<Recorder>().Set(calls, "b");
        }, frameDelta: 0.02f);

        // Loading the scene wakes the components; Start waits for the first step.
        Assert.Equal(new[] { "a:Awake", "b:Awake" }, calls.Entries);
        host.Step();
        // Each phase goes through both components before the next phase begins, and in the order
        // they were added.
        Assert.Equal(new[]
        {
            "a:Awake", "b:Awake",
            "a:Start", "b:Start",
            "a:FixedUpdate", "b:FixedUpdate",
            "a:Update", "b:Update",
            "a:LateUpdate", "b:LateUpdate",
        }, calls.Entries);
    }

    [Fact]
    public void A_component_added_during_a_frame_wakes_at_once_and_starts_before_its_own_first_step()
    {
        var calls = new CallLog();
        using var host = Scenes.Empty(0.02f);
        var spawner = new GameObject("spawner").AddComponent<SpawnOnFirstUpdate>();
        spawner.Calls = calls;
        host.Step();
        // The object appears during Update, when the frame's fixed step is already over, so its
        // first frame holds only Start and LateUpdate. The next frame is the first full one.
        Assert.Equal(new[] { "late:Awake", "late:Start", "late:LateUpdate" }, calls.Entries);
        calls.Clear();
        host.Step();
        Assert.Equal(new[] { "late:FixedUpdate", "late:Update", "late:LateUpdate" }, calls.Entries);
    }

    [Fact]
    public void Startup_operations_run_once_after_the_first_scene_wakes_and_before_it_starts()
    {
        var calls = new CallLog();
        var scenes = new SceneList()
            .Add("first", () => new GameObject("a").AddComponent<Recorder>().Set(calls, "a"))
            .Add("second", () => { });
        using var host = new HeadlessHost(scenes);
        host.Runtime.AddStartupOperation(() => calls.Add("startup"));
        host.LoadScene(0);
        host.Step();
        // Leaves the first scene and later comes back to it, so that an operation run on each load
        // would show up a second time.
        SceneManager.LoadScene(1);
        host.Step();
        SceneManager.LoadScene(0);
        host.Step(2);

        Assert.Equal(1, calls.Entries.Count(e => e == "startup"));
        Assert.Equal(new[] { "a:Awake", "startup", "a:Start" }, calls.Entries.Take(3));
    }

    [Fact]
    public void Inactive_objects_wake_and_start_only_when_activated()
    {
        var calls = new CallLog();
        using var host = Scenes.Empty(0.02f);
        var go = new GameObject("panel");
        // Made inactive before the component is added; on an active object Awake would run at
        // once, before Set had handed over the log.
        go.SetActive(false);
        go.AddComponent<Recorder>().Set(calls, "p");
        host.Step(2);
        Assert.Empty(calls.Entries);

        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "p:Awake", "p:Start", "p:FixedUpdate", "p:Update", "p:LateUpdate" }, calls.Entries);
    }

    [Fact]
    public void Pause_focus_and_quit_reach_active_components_in_order()
    {
        var calls = new CallLog();
        // So far below the step of 0.02 s that the two frames hold no FixedUpdate.
        using var host = Scenes.Empty(0.001f);
        new GameObject("a").AddComponent<Recorder>().Set(calls, "a");
        host.Step();
        calls.Clear();
        host.Runtime.ReportFocus(false);
        host.Runtime.ReportPause(true);
        host.Step();
        host.Runtime.Shutdown();
        // A reported pause does not stop the frames by itself: Update and LateUpdate still follow
        // it.
        Assert.Equal(new[] { "a:Focus(False)", "a:Pause(True)", "a:Update", "a:LateUpdate", "a:Quit" }, calls.Entries);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_reference_then_reads_as_none()
    {
        var calls = new CallLog();
        using var host = Scenes.Empty();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>().Set(calls, "c");
        host.Step();

        EngineObject.Destroy(parent);
        // Destroy only marks the object. Until the frame ends it compares as present, and the
        // component on its child can still be found.
        Assert.False(parent == null);
        Assert.NotNull(EngineObject.FindFirstObjectByType<Recorder>());
        host.Step();

        // The variable still refers to the object; the engine's own == makes a destroyed one equal
        // to null. Assert.Null would look at the bare reference and fail.
        Assert.True(parent == null);
        // The recorder sits on the child, so this shows that destroying a parent takes its
        // children along.
        Assert.True(recorder == null);
        Assert.Null(EngineObject.FindFirstObjectByType<Recorder>());
        Assert.Equal("c:Destroy", calls.Entries.Last());
        Assert.DoesNotContain(parent, host.World.Roots);
    }

    [Fact]
    public void A_failing_component_is_logged_and_the_others_keep_running()
    {
        var calls = new CallLog();
        using var host = Scenes.Empty();
        using var log = Log.Capture();
        Log.Expect("Throws.Update on 'bad': System.InvalidOperationException: boom");
        // Added before the good one, so its exception comes earlier in the same Update phase and
        // would stop the other if it were not caught for each component.
        new GameObject("bad").AddComponent<Throws>();
        new GameObject("good").AddComponent<Recorder>().Set(calls, "g");
        host.Step();
        Assert.Contains("g:Update", calls.Entries);
        Assert.Contains(log.Lines, l => l.Severity == LogSeverity.Error && l.Text.StartsWith("Throws.Update on 'bad'"));
    }

    sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    sealed class SpawnOnFirstUpdate : Component
    {
        public CallLog Calls = new();
        bool _done;

        protected override void Update()
        {
            // Spawns once only, so that the second frame records the one late object and nothing
            // new.
            if (_done) return;
            _done = true;
            // Built inactive so that its fields are set before it wakes.
            var late = new GameObject("late");
            late.SetActive(false);
            late.AddComponent<Recorder>().Set(Calls, "late");
            late.SetActive(true);
        }
    }
}

static class RecorderSetup
{
    /// <summary>
    /// Returns the recorder so that the call can follow AddComponent in one expression. It runs
    /// after AddComponent: on an active object in a running scene Awake has by then gone to the
    /// recorder's own initial log, so tests that expect Awake build inside the scene or on an
    /// inactive object.
    /// </summary>
    public static Recorder Set(this Recorder recorder, CallLog calls, string label)
    {
        recorder.Calls = calls;
        recorder.Label = label;
        return recorder;
    }
}

public class EnableDisableTests
{
    sealed class Toggled : Component
    {
        public List<string> Calls = new();
        protected override void OnEnable() => Calls.Add("enable");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Enable_and_disable_follow_the_object_and_the_component_flag()
    {
        using var host = Scenes.Empty();
        var go = new GameObject("panel");
        var toggled = go.AddComponent<Toggled>();
        go.SetActive(false);
        go.SetActive(true);
        toggled.Enabled = false;
        go.SetActive(false);
        go.SetActive(true);   // still disabled: nothing
        toggled.Enabled = true;
        EngineObject.Destroy(go);
        host.Step();
        // Adding the component gives the first enable, and the object going off and on gives the
        // next pair. Clearing the flag disables it, and the object's second round then adds
        // nothing. Setting the flag enables it again, and destruction ends with disable before
        // destroy.
        Assert.Equal(new[] { "enable", "disable", "enable", "disable", "enable", "disable", "destroy" }, toggled.Calls);
    }
}

public class DestroyBeforeStartTests
{
    sealed class RemovesItself : Component
    {
        public bool Started;
        /// <summary>
        /// Marks the component while it is still waking, before Start has had a chance to run.
        /// </summary>
        protected override void Awake() => Destroy(this);
        protected override void Start() => Started = true;
    }

    [Fact]
    public void A_component_destroyed_when_it_wakes_never_runs_its_first_step()
    {
        RemovesItself? doomed = null;
        // Awake runs while the scene loads, so the component is already marked when the first step
        // would start it.
        using var host = Scenes.Host(() => doomed = new GameObject("copy").AddComponent<RemovesItself>());
        host.Step();
        Assert.False(doomed!.Started);
        // The Started field can still be read above because the object itself lives on; only the
        // comparison treats it as gone.
        Assert.True(doomed == null);
        // Destroy was given the component and not its object, so "copy" stays in the scene.
        Assert.Single(host.World.Roots, r => r.Name == "copy");
    }
}
