/*
 * Checks that a requested scene load waits for the next frame, and that a bad index or a failing
 * build leaves the engine running. Each test builds a scene list or takes the empty one, asks for
 * a load and calls host.Step, which carries it out. The outcome is read from SceneManager, the
 * world's roots and the captured log.
 */
using Engine;

namespace Engine.Tests;

public class SceneLoadTests
{
    sealed class Ticker : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_load_happens_at_the_frame_boundary_and_survivors_keep_running()
    {
        Ticker? survivor = null;
        var scenes = new SceneList()
            .Add("first", () =>
            {
                new GameObject("scene object").AddComponent<Ticker>();
                var keep = new GameObject("kept");
                survivor = keep.AddComponent<Ticker>();
                EngineObject.DontDestroyOnLoad(keep);
            })
            .Add("second", () => new GameObject("second object"));
        using var host = new HeadlessHost(scenes);
        host.LoadScene(0);
        host.Step();
        var sceneTicker = EngineObject.FindObjectsByType<Ticker>().Single(t => t.Name == "scene object");

        SceneManager.LoadScene(1);
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
        // Compared with == and not Assert.Null, because the variable keeps its reference: after
        // the load the operator reports the destroyed component as null.
        Assert.False(sceneTicker == null);
        host.Step();

        Assert.Equal(1, SceneManager.ActiveSceneIndex);
        // This is the length of the scene list, not the number of loaded scenes.
        Assert.Equal(2, SceneManager.SceneCount);
        Assert.True(sceneTicker == null);
        Assert.Equal(new[] { "kept", "second object" }, host.World.Roots.Select(r => r.Name));
        // Taken after the load, so the next check proves exactly one update per frame for the
        // survivor.
        int before = survivor!.Updates;
        host.Step();
        Assert.Equal(before + 1, survivor.Updates);
    }

    [Fact]
    public void Loading_an_index_outside_the_list_is_refused_with_an_error()
    {
        using var host = Scenes.Empty();
        using var log = Log.Capture();
        Log.Expect("Scene index 5 is outside the scene list (0 to 0); nothing is loaded.");
        // The empty setup has one scene, hence "0 to 0" in the message, and it stays active.
        SceneManager.LoadScene(5);
        host.Step();
        Assert.Equal(0, SceneManager.ActiveSceneIndex);
        Assert.Contains("Scene index 5 is outside the scene list (0 to 0); nothing is loaded.", log.TextsAt(LogSeverity.Error));
    }

    [Fact]
    public void A_scene_that_fails_to_build_is_reported_and_the_engine_keeps_running()
    {
        var scenes = new SceneList().Add("broken", () => throw new InvalidDataException("level.json: 'lights' is missing"));
        using var host = new HeadlessHost(scenes);
        using var log = Log.Capture();
        Log.Expect("Scene 'broken' could not be built: ");
        host.LoadScene(0);
        host.Step();
        // The line carries the exception's type and the stack down to where the build threw.
        var error = Assert.Single(log.TextsAt(LogSeverity.Error));
        Assert.StartsWith("Scene 'broken' could not be built: System.IO.InvalidDataException: level.json: 'lights' is missing", error);
        // The stack frame of the throwing lambda carries the name of the method it is written in.
        Assert.Contains(nameof(A_scene_that_fails_to_build_is_reported_and_the_engine_keeps_running), error);
    }
}
