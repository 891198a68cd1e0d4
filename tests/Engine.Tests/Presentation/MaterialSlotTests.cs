/*
 * Pins down who owns what when materials are given to a MeshRenderer. The array of slots is copied
 * on the way in and on the way out, so changes reach the renderer only by assigning the array
 * back. The materials in it are shared references, so a property set on one shows wherever it is
 * used, until Copy makes a separate one.
 */
using Engine;

namespace Engine.Tests.Presentation;

public class MaterialSlotTests
{
    [Fact]
    public void Material_slots_change_only_when_a_changed_copy_is_written_back()
    {
        using var host = Scenes.Empty();
        var housing = new Material("housing");
        var redOff = new Material("red off");
        var redOn = new Material("red on");
        var yellow = new Material("yellow");
        var greenOff = new Material("green off");
        var greenOn = new Material("green on");
        var lamp = new GameObject("light").AddComponent<MeshRenderer>();
        Material[] given = [housing, redOff, yellow, greenOn];
        lamp.Materials = given;

        // Changing the caller's array after the assignment must not reach the renderer, and
        // neither must the edits to the array read back below.
        given[0] = yellow;
        var slots = lamp.Materials;
        slots[1] = redOn;
        slots[3] = greenOff;
        Assert.Equal(new[] { housing, redOff, yellow, greenOn }, lamp.MaterialSlots);

        lamp.Materials = slots;
        // The write-back was copied as well, so this late edit leaves slot 1 at redOn.
        slots[1] = redOff;
        Assert.Equal(new[] { housing, redOn, yellow, greenOff }, lamp.MaterialSlots);
        Assert.NotSame(lamp.Materials, lamp.Materials);
    }

    [Fact]
    public void The_single_material_replaces_slot_0_only_and_null_empties_the_slots()
    {
        using var host = Scenes.Empty();
        var renderer = new GameObject("r").AddComponent<MeshRenderer>();
        var a = new Material("a");
        var b = new Material("b");
        var c = new Material("c");
        Assert.Null(renderer.Material);

        // With no slots yet, setting the single material creates slot 0.
        renderer.Material = a;
        Assert.Equal(new[] { a }, renderer.MaterialSlots);
        renderer.Materials = [a, b];
        var before = renderer.Materials;
        renderer.Material = c;
        Assert.Equal(new[] { c, b }, renderer.MaterialSlots);
        Assert.Equal(new[] { a, b }, before);

        // Null clears both slots and doesn't just blank slot 0.
        renderer.Material = null;
        Assert.Empty(renderer.MaterialSlots);
    }

    [Fact]
    public void Materials_are_shared_so_a_property_set_once_shows_on_every_renderer_until_copied()
    {
        using var host = Scenes.Empty();
        var lit = new Material("lamp") { EmissionColor = Color.Red };
        lit.SetFloat(ShaderProperties.UseEmission, 1f);
        var first = new GameObject("1").AddComponent<MeshRenderer>();
        var second = new GameObject("2").AddComponent<MeshRenderer>();
        first.Material = lit;
        second.Material = lit;
        // The copy is taken while emission is 1. The later change to 0 therefore shows through the
        // second renderer without being assigned again, but not in the copy.
        var own = lit.Copy("own lamp");

        lit.SetFloat(ShaderProperties.UseEmission, 0f);

        Assert.Equal(0f, second.MaterialSlots[0].GetFloat(ShaderProperties.UseEmission));
        Assert.Equal(1f, own.GetFloat(ShaderProperties.UseEmission));
        Assert.Equal(Color.Red, own.EmissionColor);
    }
}
