/*
 * Covers the lifetime of the hidden object that runs the coroutines. Routines live as long as this
 * worker: it survives scene loads, but destroying or deactivating it ends them as stopped and
 * empties the registry. The next use of the controller then creates another worker, so callers
 * need no recovery step. A new engine run likewise begins with its own worker and free keys.
 */
using System.Collections;
using Engine;
using ZorbitCoroutine;

namespace Foundation.Tests;

/// <summary>The hidden object every routine runs on: it survives scene loads and is replaced when gone.</summary>
public class CoroutineWorkerTests : EngineTest
{
    /// <summary>
    /// Endless, so a gap or an early end in the recorded frames can only come from the worker.
    /// </summary>
    static IEnumerator Counting(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    /// <summary>
    /// The wait is far longer than the few frames stepped here, so the routine is still suspended
    /// when its worker goes away.
    /// </summary>
    static IEnumerator WaitsLong()
    {
        yield return new WaitForSeconds(10f);
    }

    [Fact]
    public void The_worker_is_one_object_named_CoroutineWorker_that_keeps_its_routines_across_scene_loads()
    {
        var frames = new List<int>();
        CoroutineController.StartCoroutine(Counting(frames), "survivor");
        var worker = CoroutineWorker.Instance;
        Assert.Equal("_CoroutineWorker", worker.GameObject.Name);
        Assert.Same(worker, CoroutineWorker.Instance);

        Host.Step();
        SceneManager.LoadScene(0);
        Host.Step(3);

        // The scene is loaded between frames 1 and 2, and the unbroken sequence shows that no step
        // was lost or repeated.
        Assert.Equal(new[] { 1, 2, 3, 4 }, frames);
        Assert.Same(worker, CoroutineWorker.Instance);
        Assert.Single(EngineObject.FindObjectsByType<CoroutineWorker>());
    }

    [Fact]
    public void Destroying_the_worker_ends_its_routines_as_stopped_and_the_next_use_makes_a_new_one()
    {
        var finished = new List<string>();
        CoroutineController.CoroutineFinished += (c, stopped) => finished.Add($"{c.Key} {stopped}");
        var callbacks = new List<string>();
        CoroutineController.StartCoroutine(Counting(new List<int>()), "a", onFinished: s => callbacks.Add($"a {s}"));
        CoroutineController.StartCoroutine(WaitsLong(), "b", onFinished: s => callbacks.Add($"b {s}"));
        Host.Step();
        // Stopped during its wait, so its wrapper has not noticed yet: its callback is still owed.
        CoroutineController.StopCoroutine("b");
        var worker = CoroutineWorker.Instance;

        EngineObject.Destroy(worker.GameObject);
        Host.Step();

        // The two orders differ because b's event was raised by the explicit stop, before the
        // worker was destroyed. The destruction then ends a and also delivers the callback still
        // owed to b, without a second event for b.
        Assert.Equal(new[] { "b True", "a True" }, finished);
        Assert.Equal(new[] { "a True", "b True" }, callbacks);
        Assert.Empty(CoroutineController.Coroutines);

        var frames = new List<int>();
        CoroutineController.StartCoroutine(Counting(frames), "a");
        var fresh = CoroutineWorker.Instance;
        Assert.NotSame(worker, fresh);
        Assert.Equal(new[] { "a" }, fresh.ActiveCoroutines);
        Host.Step(2);
        Assert.Equal(2, frames.Count);
    }

    [Fact]
    public void Deactivating_the_worker_ends_its_routines_as_stopped_and_the_next_use_makes_a_new_one()
    {
        var callbacks = new List<string>();
        CoroutineController.StartCoroutine(WaitsLong(), "b", onFinished: s => callbacks.Add($"b {s}"));
        Host.Step();
        var worker = CoroutineWorker.Instance;

        worker.GameObject.SetActive(false);

        // No frame is stepped after the deactivation, so the callback and the clearing of the
        // registry must happen within SetActive itself.
        Assert.Equal(new[] { "b True" }, callbacks);
        Assert.Empty(CoroutineController.Coroutines);
        var frames = new List<int>();
        CoroutineController.StartCoroutine(Counting(frames), "b");
        Host.Step(2);
        Assert.Equal(new[] { 2, 3 }, frames);
        Assert.NotSame(worker, CoroutineWorker.Instance);
    }

    [Fact]
    public void A_new_engine_run_starts_with_an_empty_registry_and_its_own_worker()
    {
        CoroutineController.StartCoroutine(Counting(new List<int>()), "k");
        var firstWorker = CoroutineWorker.Instance;

        // The first run's routine still holds k when the second host is created. The same key is
        // nevertheless accepted, and frame numbers start again at 1.
        using var second = NewHost();
        var frames = new List<int>();
        CoroutineController.StartCoroutine(Counting(frames), "k");
        second.Step(2);

        Assert.Equal(new[] { 1, 2 }, frames);
        Assert.NotSame(firstWorker, CoroutineWorker.Instance);
        Assert.Equal(new[] { "k" }, CoroutineWorker.Instance.ActiveCoroutines);
    }
}
