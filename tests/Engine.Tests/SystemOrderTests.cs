/*
 * Checks that systems configured through a host's options exist before a scene is loaded, take
 * each phase in list order, and are refused when two share a type; the probes append name and
 * phase to one shared call log, which is compared whole.
 */
using Engine;

namespace Engine.Tests;

public class SystemOrderTests
{
    abstract class Probe(CallLog calls, string name) : IEngineSystem
    {
        public void AfterInput() => calls.Add(name + ":AfterInput");
        public void FixedStep(float step) => calls.Add(name + ":FixedStep");
        public void AfterFrame() => calls.Add(name + ":AfterFrame");
    }

    sealed class Pump(CallLog calls) : Probe(calls, "pump");

    sealed class Sampler(CallLog calls) : Probe(calls, "sampler");

    [Fact]
    public void Application_systems_exist_from_the_start_and_take_each_phase_in_the_order_the_options_list_them()
    {
        var calls = new CallLog();
        using var host = new HeadlessHost(new SceneList().Add("empty", () => { }), frameDelta: 0.02f,
            configure: o => o with { Systems = [_ => new Sampler(calls), _ => new Pump(calls)] });
        Assert.NotNull(host.Runtime.FindSystem<Pump>());
        host.LoadScene(0);
        // The expected log has one FixedStep per system, so a frame of 0.02 has to produce exactly
        // one fixed step.
        host.Step();

        Assert.Equal(new[]
        {
            "sampler:AfterInput", "pump:AfterInput",
            "sampler:FixedStep", "pump:FixedStep",
            "sampler:AfterFrame", "pump:AfterFrame",
        }, calls.Entries);
    }

    [Fact]
    public void A_system_type_is_registered_once()
    {
        var calls = new CallLog();
        Assert.Throws<ArgumentException>(() =>
            new HeadlessHost(configure: o => o with { Systems = [_ => new Pump(calls), _ => new Pump(calls)] }));
    }
}
