using Engine;

namespace Engine.Tests;

/// <summary>
/// The hooks the compiler's code registers for each component class are the ones the class overrides,
/// as a look at its methods finds them, for the engine's own classes and this assembly's alike.
/// </summary>
public sealed class ComponentHookTableTests
{
    sealed class Hidden : Component
    {
        protected override void LateUpdate() { }
    }

    public sealed class OnlyQuits : Component
    {
        protected override void OnApplicationQuit() { }
    }

    public class Updates : Component
    {
        protected override void Update() { }
    }

    public sealed class UpdatesAndTriggers : Updates
    {
        protected override void OnTriggerStay(Collider other) { }
    }

    [Theory]
    [InlineData(typeof(Recorder))]
    [InlineData(typeof(OnlyQuits))]
    [InlineData(typeof(UpdatesAndTriggers))]
    [InlineData(typeof(BoxCollider))]
    [InlineData(typeof(SplineFollower))]
    public void A_class_is_registered_with_the_hooks_it_overrides(Type type)
    {
        Assert.True(ComponentHookTable.TryFind(type, out var registered), $"{type.Name} is not registered.");
        Assert.Equal(ComponentHooksCache.Scanned(type), registered);
    }

    [Fact]
    public void Every_registered_class_has_the_hooks_a_look_at_it_finds()
    {
        var wrong = ComponentHookTable.All.Where(pair => pair.Value != ComponentHooksCache.Scanned(pair.Key)).Select(pair => pair.Key.Name).ToList();
        Assert.Empty(wrong);
        Assert.Equal(ComponentHooks.Update | ComponentHooks.Triggers, ComponentHookTable.All.Single(pair => pair.Key == typeof(UpdatesAndTriggers)).Value);
    }

    [Fact]
    public void A_class_the_compiler_s_code_cannot_name_is_looked_at_instead()
    {
        Assert.False(ComponentHookTable.TryFind(typeof(Hidden), out _));
        Assert.Equal(ComponentHooks.LateUpdate, ComponentHooksCache.Find(typeof(Hidden)));
    }
}
