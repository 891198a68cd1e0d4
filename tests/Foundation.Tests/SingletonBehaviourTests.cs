/*
 * Checks which component SingletonBehaviour makes its Instance, how often OnAwake runs and what
 * becomes of surplus copies, within one scene, across scene loads and across engine runs. Scenes
 * are built by the callback given to NewHost, which loads the scene before it returns, and frames
 * are stepped before removals are checked. Two small components count their OnAwake calls. The
 * last test reads the debug label from the collected draw commands.
 */
using Engine;
using ZorbitUtils;

namespace Foundation.Tests;

public sealed class HostSingleton : SingletonBehaviour<HostSingleton>
{
    /// <summary>
    /// Stays 0 on a copy that was turned away, since OnAwake runs only for the accepted instance.
    /// </summary>
    public int Awakes;

    protected override void OnAwake() => Awakes++;

    public bool ShowDebugLabel
    {
        set => DrawDebugLabel = value;
    }
}

public sealed class LonelySingleton : SingletonBehaviour<LonelySingleton>
{
    public int Awakes;

    protected override void OnAwake() => Awakes++;
}

public class SingletonBehaviourTests : EngineTest
{
    public SingletonBehaviourTests()
    {
        HostSingleton.Instance = null;
        LonelySingleton.Instance = null;
    }

    [Fact]
    public void Of_two_in_one_scene_the_first_is_the_instance_and_the_other_removes_its_object()
    {
        HostSingleton first = null!, second = null!;
        using var host = NewHost(buildScene: () =>
        {
            first = new GameObject("first").AddComponent<HostSingleton>();
            second = new GameObject("second").AddComponent<HostSingleton>();
        });
        host.Step();

        Assert.Same(first, HostSingleton.Instance);
        Assert.Equal((1, 0), (first.Awakes, second.Awakes));
        Assert.True(second.GameObject.IsDestroyed);
        Assert.False(first.GameObject.IsDestroyed);
    }

    [Fact]
    public void Asking_before_any_exists_logs_and_gives_none_and_a_later_one_is_found_and_woken_once()
    {
        using var log = Log.Capture();
        Log.Expect("An instance of Foundation.Tests.LonelySingleton is needed in the scene, but there is none.");
        Assert.Null(LonelySingleton.Instance);
        Assert.Equal(new[] { "An instance of Foundation.Tests.LonelySingleton is needed in the scene, but there is none." },
            log.TextsAt(LogSeverity.Error));

        // The failed request must not be remembered: a component added later is found, and asking
        // twice still wakes it once.
        var late = new GameObject("late").AddComponent<LonelySingleton>();
        Assert.Same(late, LonelySingleton.Instance);
        Assert.Same(late, LonelySingleton.Instance);
        Assert.Equal(1, late.Awakes);
        // Only the first, failed request has logged anything.
        Assert.Single(log.Lines);
    }

    [Fact]
    public void Asked_for_while_its_scene_is_built_the_instance_still_wakes_only_once()
    {
        LonelySingleton made = null!;
        using var host = NewHost(buildScene: () =>
        {
            made = new GameObject("made").AddComponent<LonelySingleton>();
            // Asks from inside the scene's build callback, before loading has finished. The
            // request and the normal wake-up must not both run OnAwake.
            Assert.Same(made, LonelySingleton.Instance);
        });
        Assert.Equal(1, made.Awakes);
    }

    [Fact]
    public void A_surviving_instance_removes_the_copy_the_next_scene_brings_and_once_destroyed_the_next_copy_takes_over()
    {
        var copies = new List<HostSingleton>();
        // The callback runs at each load, so the index in copies is the load number: 0 survives, 1
        // is turned away, 2 takes over.
        using var host = NewHost(buildScene: () => copies.Add(new GameObject("copy").AddComponent<HostSingleton>()));
        var survivor = copies[0];
        EngineObject.DontDestroyOnLoad(survivor);

        SceneManager.LoadScene(0);
        host.Step(2);
        Assert.True(copies[1].GameObject.IsDestroyed);
        Assert.Same(survivor, HostSingleton.Instance);

        // The survivor has to be gone before the next load, or copies[2] would be removed just as
        // copies[1] was.
        EngineObject.Destroy(survivor.GameObject);
        host.Step();
        SceneManager.LoadScene(0);
        host.Step();
        Assert.Same(copies[2], HostSingleton.Instance);
        Assert.False(copies[2].GameObject.IsDestroyed);
        Assert.Equal((1, 0, 1), (survivor.Awakes, copies[1].Awakes, copies[2].Awakes));
    }

    [Fact]
    public void The_first_copy_in_a_new_engine_run_becomes_the_instance()
    {
        // This instance belongs to the first run, which is still alive. If it carried over, the
        // new component would count as surplus and lose its object.
        var old = new GameObject("old").AddComponent<HostSingleton>();
        Assert.Same(old, HostSingleton.Instance);

        using var next = NewHost();
        var fresh = new GameObject("fresh").AddComponent<HostSingleton>();
        next.Step();
        Assert.Same(fresh, HostSingleton.Instance);
        Assert.False(fresh.GameObject.IsDestroyed);
        Assert.Equal(1, fresh.Awakes);
    }

    /// <summary>
    /// The expected y is the screen height less 130: 720 gives 590 and 600 gives 470.
    /// </summary>
    [Theory]
    [InlineData(720, 590f)]
    [InlineData(600, 470f)]
    public void The_debug_label_is_white_text_over_sixteen_black_copies_near_the_bottom_left(int screenHeight, float y)
    {
        Screen.SetResolution(1280, screenHeight, false);
        var singleton = new GameObject("host").AddComponent<HostSingleton>();
        Host.Step();
        Assert.Empty(DebugOverlay.Collect(Host.Runtime));

        singleton.ShowDebugLabel = true;
        var commands = DebugOverlay.Collect(Host.Runtime);

        Assert.Equal(17, commands.Count);
        Assert.All(commands, c => Assert.Equal((OverlayCommandKind.Label, "Zorbit Debug", 24, 300f, 80f),
            (c.Kind, c.Text, c.FontSize, c.Rect.Width, c.Rect.Height)));
        var outline = commands.Take(16).ToList();
        Assert.All(outline, c => Assert.Equal(Color.Black, c.Color));
        // The outline is the border of a 5 by 5 grid around (35, y). The left and right columns, x
        // 33 and 37, take five points each, corners included; the top and bottom rows add x 34 to
        // 36, three each. That makes 10 + 6 = 16 with no point twice.
        var expected = new List<(float, float)>();
        for (int i = -2; i <= 2; i++) expected.AddRange(new[] { (33f, y + i), (37f, y + i) });
        for (int i = -1; i <= 1; i++) expected.AddRange(new[] { (35f + i, y - 2), (35f + i, y + 2) });
        // Both sides are sorted, so the order in which the black copies are drawn is left open.
        Assert.Equal(expected.Order(), outline.Select(c => (c.Rect.X, c.Rect.Y)).Order());
        // The white text must be the last command, so that it is drawn over the outline.
        Assert.Equal((new Rect(35f, y, 300f, 80f), Color.White), (commands[16].Rect, commands[16].Color));
    }
}
