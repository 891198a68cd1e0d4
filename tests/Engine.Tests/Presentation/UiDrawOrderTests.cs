/*
 * Checks the flat list that UiSystem.DrawOrder fills, which runs from the bottom-most element to
 * the top-most. One test builds a hierarchy with hidden, disabled, nested and rectangle-less
 * objects and compares the whole order before and after a change; the other removes a canvas.
 */
using Engine;

namespace Engine.Tests.Presentation;

public class UiDrawOrderTests
{
    [Fact]
    public void Canvases_draw_by_sort_order_then_creation_and_their_elements_depth_first_in_hierarchy_order()
    {
        using var ui = new UiFixture();
        var hud = ui.Canvas("hud", sortOrder: 5);
        var menu = ui.Canvas("menu", sortOrder: 0);
        var popup = ui.Canvas("popup", sortOrder: 5);
        var off = ui.Canvas("off", sortOrder: -9);
        // With order -9 this canvas would come first, so its absence shows that a disabled canvas
        // takes its children out too.
        off.Enabled = false;
        ui.Box("off child", off, 0, 0, 10, 10);

        var a = ui.Box("A", menu, 0, 0, 10, 10);
        ui.Box("A1", a, 0, 0, 10, 10);
        var hidden = ui.Box("A2 hidden", a, 0, 0, 10, 10);
        ui.Box("A2a", hidden, 0, 0, 10, 10);
        hidden.GameObject.SetActive(false);
        ui.Box("A3", a, 0, 0, 10, 10);
        // An object without a rectangle gets no entry of its own, but the walk still goes on to
        // its children.
        var plain = new GameObject("B without a rectangle");
        plain.Transform.SetParent(menu.Transform);
        ui.Box("B1", plain.Transform, 0, 0, 10, 10);
        // A canvas inside another leaves its parent's list and sorts on its own: at -1 it comes
        // before menu at 0, and its own box is listed under it.
        var inner = ui.Box("inner", menu, 0, 0, 10, 10).GameObject.AddComponent<UiCanvas>();
        inner.SortOrder = -1;
        ui.Box("inner child", inner, 0, 0, 10, 10);
        ui.Box("C", menu, 0, 0, 10, 10);
        ui.Box("P1", popup, 0, 0, 10, 10);
        ui.Box("H1", hud, 0, 0, 10, 10);

        var order = new List<UiDrawItem>();
        UiSystem.DrawOrder(ui.Host.World, order);
        Assert.Equal(
            new[] { "inner/inner", "inner/inner child", "menu/A", "menu/A1", "menu/A3", "menu/B1", "menu/C", "hud/H1", "popup/P1" },
            order.Select(i => i.Canvas.Name + "/" + i.GameObject.Name));

        // Sort orders are read on every call: raising one moves its canvas up without any rebuild.
        menu.SortOrder = 10;
        hidden.GameObject.SetActive(true);
        // The same list is passed again, and the eleven entries expected below leave no room for
        // the earlier nine, so the call replaces the contents.
        UiSystem.DrawOrder(ui.Host.World, order);
        Assert.Equal(
            new[] { "inner", "inner child", "H1", "P1", "A", "A1", "A2 hidden", "A2a", "A3", "B1", "C" },
            order.Select(i => i.GameObject.Name));
    }

    [Fact]
    public void A_destroyed_canvas_leaves_the_order()
    {
        using var ui = new UiFixture();
        var first = ui.Canvas("first");
        ui.Box("a", first, 0, 0, 10, 10);
        var second = ui.Canvas("second");
        ui.Box("b", second, 0, 0, 10, 10);
        var order = new List<UiDrawItem>();
        UiSystem.DrawOrder(ui.Host.World, order);
        Assert.Equal(2, order.Count);

        EngineObject.Destroy(first.GameObject);
        // A frame passes before the next read, so the canvas need not leave the order at the
        // moment of the Destroy call.
        ui.Host.Step();
        UiSystem.DrawOrder(ui.Host.World, order);
        Assert.Equal("b", Assert.Single(order).GameObject.Name);
    }
}
