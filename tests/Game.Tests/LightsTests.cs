/*
 * Drives a chain of timed traffic lights, and a countdown with its colour indicator, on a headless
 * host and checks their states, materials and timing. Chain builds a road, a car, the level flow
 * and one light for each timer; Countdown builds only the countdown and the indicator. Both create
 * their objects in the callback given to Fixture.Host, and the tests then move time on with Step
 * or Run. The host is handed to the caller, which disposes it through a using declaration.
 */
using System.Globalization;
using Engine;

namespace Game.Tests;

public class LightsTests
{
    /// <summary>
    /// Builds one light as a child of the chain, with all that the assertions look at: the
    /// housing's material slots, the red and green pairs, the timer and the red collider.
    /// </summary>
    static LightManager Light(Transform chain, float timer)
    {
        var light = new GameObject("light");
        light.Transform.SetParent(chain);
        var housing = light.AddComponent<MeshRenderer>();
        var blank = new Material("blank");
        // Four slots are needed because the tests find the red material in slot 1 and the green
        // one in slot 3.
        housing.Materials = [blank, blank, blank, blank];
        var manager = light.AddComponent<LightManager>();
        manager.Lights = [housing];
        // In both pairs index 0 is the unlit material and index 1 the lit one.
        manager.RedLigts = [new Material("red off"), new Material("red on")];
        manager.GreenLights = [new Material("green off"), new Material("green on")];
        manager.Timer = timer;
        var red = new GameObject("red");
        red.Transform.SetParent(light.Transform);
        // Starts far away on z. When the only light of a chain runs out of time, its test expects
        // z to be -1 with x and y unchanged.
        red.Transform.LocalPosition = new System.Numerics.Vector3(0.5f, 0.2f, -5000f);
        manager.RedGreenColliders = [red];
        return manager;
    }

    /// <summary>
    /// The locals are filled inside the callback, so the return relies on Fixture.Host having run
    /// it by then. The lights come back in the order of the timers.
    /// </summary>
    static (HeadlessHost host, GameManager flow, LightManagerParent chain, LightManager[] lights) Chain(params float[] timers)
    {
        GameManager? flow = null;
        LightManagerParent? chain = null;
        var lights = new List<LightManager>();
        var host = Fixture.Host(() =>
        {
            var road = Fixture.Road();
            // The car has speed zero; the tests call PlayerPassedAtGreen themselves, so a light is
            // passed at a chosen moment.
            var (car, _) = Fixture.Car(road, state: MoveEnum.Moving, speed: 0f);
            flow = Fixture.Flow(car, road);
            Praise();
            chain = new GameObject("chain").AddComponent<LightManagerParent>();
            foreach (var t in timers) lights.Add(Light(chain.Transform, t));
        });
        return (host, flow!, chain!, lights.ToArray());
    }

    /// <summary>
    /// All three texts start inactive, so the number of active ones after a pass is the number that
    /// the pass switched on.
    /// </summary>
    static void Praise()
    {
        var praise = new GameObject("praise");
        praise.AddComponent<SuccessfulGreenPassTexts>();
        for (int i = 0; i < 3; i++)
        {
            var text = new GameObject("praise " + i);
            text.Transform.SetParent(praise.Transform);
            text.SetActive(false);
        }
    }

    /// <summary>
    /// An idle light is told from a counting one by its state, not its colour: the second light
    /// waits with red unlit in slot 1 and green lit in slot 3.
    /// </summary>
    [Fact]
    public void Every_light_starts_green_and_the_first_run_activates_the_first_light()
    {
        var (host, _, chain, lights) = Chain(5f, 6f);
        using var _ = host;
        using var log = Log.Capture();
        host.Step();
        Assert.Equal(0, chain.CurrentInt);
        Assert.Equal(LightManager.LightEnum.Counting, lights[0]._lightEnum);
        Assert.Equal(LightManager.LightEnum.Idle, lights[1]._lightEnum);
        var slots = lights[1].Lights[0].Materials;
        Assert.Same(lights[1].RedLigts[0], slots[1]);
        Assert.Same(lights[1].GreenLights[1], slots[3]);
    }

    [Fact]
    public void Passing_a_light_hands_over_with_the_next_full_timer_and_the_passed_light_keeps_its_time()
    {
        var (host, _, chain, lights) = Chain(5f, 6f);
        using var _ = host;
        host.Step();
        // Two of the first light's five seconds are used up before the pass, which leaves about
        // three.
        host.Run(2.0);
        using var log = Log.Capture();
        chain.PlayerPassedAtGreen();
        Assert.Equal(new[] { "PlayerPassedAtGreen", "SOnraki ışık aktive edildi" }, log.Texts.Take(2));
        Assert.Equal(LightManager.LightEnum.Idle, lights[0]._lightEnum);
        Assert.InRange(lights[0].Timer, 2.9f, 3.1f);
        Assert.Equal(LightManager.LightEnum.Counting, lights[1]._lightEnum);
        Assert.Equal(6f, lights[1].Timer);
        // Ten seconds outlast the second light's six, so the passed light must keep its time and
        // its green even after its successor has run out.
        host.Run(10.0);
        Assert.InRange(lights[0].Timer, 2.9f, 3.1f);
        Assert.Same(lights[0].GreenLights[1], lights[0].Lights[0].Materials[3]);
        var praise = SuccessfulGreenPassTexts.instance.Transform;
        Assert.Equal(1, Enumerable.Range(0, praise.ChildCount).Count(i => praise.GetChild(i).GameObject.ActiveSelf));
    }

    /// <summary>
    /// With no next light to hand over to, passing leaves this one counting. The run of 3.2 seconds
    /// goes just beyond its 3, and the light then ends with red lit, green unlit and its collider
    /// moved.
    /// </summary>
    [Fact]
    public void A_chain_of_one_light_keeps_counting_after_it_is_passed_and_loses_when_its_time_runs_out()
    {
        var (host, flow, chain, lights) = Chain(3f);
        using var _ = host;
        host.Step();
        using var log = Log.Capture();
        chain.PlayerPassedAtGreen();
        Assert.Equal(new[] { "PlayerPassedAtGreen", "Son ışığa geldi" }, log.Texts.Take(2));
        Assert.Equal(LightManager.LightEnum.Counting, lights[0]._lightEnum);
        host.Run(3.2);
        Assert.True(flow.PlayerLoseAlready);
        Assert.Equal(LightManager.LightEnum.End, lights[0]._lightEnum);
        var slots = lights[0].Lights[0].Materials;
        Assert.Same(lights[0].RedLigts[1], slots[1]);
        Assert.Same(lights[0].GreenLights[0], slots[3]);
        Assert.Equal(new System.Numerics.Vector3(0.5f, 0.2f, -1f), lights[0].RedGreenColliders[0].Transform.LocalPosition);
    }

    /// <summary>
    /// Frames last 0.05 seconds, so 20 of them make a second and the tests can count time in
    /// frames. One step is run before returning, so the objects have had a frame before
    /// StartCountDown is called.
    /// </summary>
    static (HeadlessHost host, CountDownManager countdown, LightIndicator indicator) Countdown(bool indicatorOn)
    {
        CountDownManager? countdown = null;
        LightIndicator? indicator = null;
        var host = Fixture.Host(() =>
        {
            countdown = new GameObject("countdown").AddComponent<CountDownManager>();
            countdown.CountDownText = Fixture.Text("text");
            countdown.TextAnims = [Fixture.Inactive("1"), Fixture.Inactive("2"), Fixture.Inactive("3")];
            countdown.IndicatorEnabled = indicatorOn;
            indicator = new GameObject("indicator").AddComponent<LightIndicator>();
            indicator.colorImage = Fixture.Inactive("image").AddComponent<UiImage>();
            indicator.colorGreen = Color.Green;
            indicator.colorYellow = Color.Yellow;
            indicator.colorRed = Color.Red;
        }, frameDelta: 0.05f);
        host.Step();
        return (host, countdown!, indicator!);
    }

    [Fact]
    public void A_countdown_of_ten_shows_ten_down_to_four_then_three_one_second_animations()
    {
        var (host, countdown, _) = Countdown(indicatorOn: false);
        using var _ = host;
        using var log = Log.Capture();
        countdown.StartCountDown(10f);
        var shown = new List<string>();
        var animationTimes = new List<double>();
        double start = host.Runtime.Time.TimeSinceStart;
        // 260 frames are 13 seconds, enough for the count of ten and the frames it slips by.
        for (int frame = 0; frame < 260; frame++)
        {
            host.Step();
            string text = countdown.CountDownText.Text;
            // Empty text and repeats of the last text are skipped, which leaves the sequence of
            // numbers as a player sees it change.
            if (text.Length > 0 && (shown.Count == 0 || shown[^1] != text)) shown.Add(text);
            int visible = countdown.TextAnims.Count(a => a.ActiveSelf);
            // A time is noted when more animations are visible than were noted before. This needs
            // the earlier animations to stay active while later ones appear, since three times are
            // noted only if all three are visible together.
            if (visible > animationTimes.Count) animationTimes.Add(host.Runtime.Time.TimeSinceStart - start);
        }
        Assert.Equal(new[] { "10", "9", "8", "7", "6", "5", "4" }, shown);
        Assert.Equal(3, animationTimes.Count);
        // Each whole second of the count spends one extra frame moving its mark, so the end slips by a frame per second.
        Assert.InRange(animationTimes[0], 6.95, 7.0 + 7 * 0.05 + 0.01);
        // A second is 20 frames; the range allows 19 to 22.
        Assert.InRange(animationTimes[1] - animationTimes[0], 0.95, 1.1);
        Assert.InRange(animationTimes[2] - animationTimes[1], 0.95, 1.1);
        Assert.Equal(CountDownEnum.End, countdown._countDownEnum);
        Assert.Contains("CountDown completed, player failed", log.Texts);
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(2f)]
    public void A_numeric_countdown_of_three_seconds_or_less_only_hides_the_animations(float timer)
    {
        var (host, countdown, _) = Countdown(indicatorOn: false);
        using var _ = host;
        // One animation is switched on first, so that the check below proves it was hidden and had
        // not merely stayed inactive.
        countdown.TextAnims[1].SetActive(true);
        countdown.StartCountDown(timer);
        Assert.Equal(CountDownEnum.Idle, countdown._countDownEnum);
        Assert.Equal(timer, countdown.CurrentCountDown);
        Assert.All(countdown.TextAnims, a => Assert.False(a.ActiveSelf));
    }

    [Fact]
    public void The_indicator_is_green_then_yellow_for_the_last_three_seconds_then_red_from_a_tenth()
    {
        var (host, countdown, indicator) = Countdown(indicatorOn: true);
        using var _ = host;
        countdown.StartCountDown(10f);
        // The image was built inactive, so StartCountDown itself must switch it on, before any
        // frame is run.
        Assert.True(indicator.colorImage.GameObject.ActiveSelf);
        var colours = new List<(double t, Color c)>();
        double start = host.Runtime.Time.TimeSinceStart;
        for (int frame = 0; frame < 240; frame++)
        {
            host.Step();
            // Only a change of colour is noted, with its time, so a flicker back to an earlier
            // colour would add a fourth entry and fail the comparison.
            if (colours.Count == 0 || colours[^1].c != indicator.colorImage.Color)
                colours.Add((host.Runtime.Time.TimeSinceStart - start, indicator.colorImage.Color));
        }
        Assert.Equal(new[] { Color.Green, Color.Yellow, Color.Red }, colours.Select(c => c.c));
        // Yellow is due at 10 - 3 = 7 seconds and red at 10 - 0.1 = 9.9. Unlike the numeric count,
        // these ranges leave no room for a slip of one frame per second.
        Assert.InRange(colours[1].t, 6.95, 7.1);
        Assert.InRange(colours[2].t, 9.85, 10.0);
    }
}
