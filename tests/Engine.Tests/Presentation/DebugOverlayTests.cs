/*
 * Checks how immediate-mode overlay calls become a list of draw commands. OutlinedLabel issues a
 * fixed set of 19 calls in OnGui under changing tints, and the tests compare the commands
 * collected from the runtime with that set. The calls' order matters, because the tests find
 * commands by index: the plain label, sixteen outline labels, the text, then the box.
 */
using Engine;

namespace Engine.Tests.Presentation;

/// <summary>Draws a plain label, an outlined label the way a text with a border is drawn, and a box, and leaves the tint changed.</summary>
public sealed class OutlinedLabel : Component
{
    public static readonly Rect Area = new(35, 590, 300, 80);
    readonly GuiStyle _outline = new() { FontSize = 24 };
    readonly GuiStyle _text = new() { FontSize = 24, TextColor = Color.White };
    readonly GuiStyle _plain = new() { TextColor = Color.Yellow };

    protected override void OnGui()
    {
        DebugOverlay.Label(new Rect(0, 0, 100, 20), "plain", _plain);
        DebugOverlay.Color = new Color(0, 0, 0, 1);
        // The two loops walk the rim of a 5 by 5 square of offsets. This one draws the left and
        // right columns, corners included, for 5 * 2 = 10 labels; the next adds the rows between
        // them, 3 * 2 = 6, so no offset is drawn twice.
        for (int i = -2; i <= 2; i++)
        {
            DebugOverlay.Label(Area with { X = Area.X - 2, Y = Area.Y + i }, "outlined", _outline);
            DebugOverlay.Label(Area with { X = Area.X + 2, Y = Area.Y + i }, "outlined", _outline);
        }
        for (int i = -1; i <= 1; i++)
        {
            DebugOverlay.Label(Area with { X = Area.X + i, Y = Area.Y - 2 }, "outlined", _outline);
            DebugOverlay.Label(Area with { X = Area.X + i, Y = Area.Y + 2 }, "outlined", _outline);
        }
        DebugOverlay.Color = new Color(1, 1, 1, 1);
        DebugOverlay.Label(Area, "outlined", _text);
        // This tint multiplies the box's colour and is never put back, so it would show in the
        // next frame's first label if tints carried over.
        DebugOverlay.Color = new Color(1f, 0.5f, 1f, 0.5f);
        DebugOverlay.Box(Area, new Color(0.2f, 0.4f, 0.6f));
    }
}

public class DebugOverlayTests
{
    [Fact]
    public void The_tint_at_the_time_of_each_call_colours_what_it_draws_and_each_frame_starts_untinted()
    {
        using var host = Scenes.Empty();
        new GameObject("label").AddComponent<OutlinedLabel>();
        host.Step();

        // The second pass is the one that proves the reset: its plain label must be pure yellow
        // although the frame before ended on a half-transparent tint.
        for (int frame = 0; frame < 2; frame++)
        {
            var commands = DebugOverlay.Collect(host.Runtime);

            Assert.Equal(1 + 16 + 1 + 1, commands.Count);
            Assert.Equal(Color.Yellow, commands[0].Color);
            var outline = commands.Skip(1).Take(16).ToList();
            Assert.All(outline, c =>
            {
                Assert.Equal(OverlayCommandKind.Label, c.Kind);
                Assert.Equal(new Color(0, 0, 0, 1), c.Color);
                Assert.Equal(24, c.FontSize);
                Assert.Equal(300, c.Rect.Width);
            });
            // Sixteen distinct positions show that the outline has no doubled label.
            Assert.Equal(16, outline.Select(c => (c.Rect.X, c.Rect.Y)).Distinct().Count());
            Assert.Equal(new OverlayCommand(OverlayCommandKind.Label, OutlinedLabel.Area, "outlined", 24, Color.White, TextAlignment.TopLeft), commands[17]);
            var box = commands[18];
            Assert.Equal(OverlayCommandKind.Box, box.Kind);
            // Tint times colour, channel by channel: green 0.4 * 0.5 = 0.2 and alpha 1 * 0.5 =
            // 0.5, with red and blue unchanged.
            Assert.Equal(new Color(0.2f, 0.2f, 0.6f, 0.5f), box.Color);
            host.Step();
        }
    }

    [Theory]
    [InlineData(true, 19)]
    [InlineData(false, 0)]
    public void A_frame_without_a_renderer_runs_the_overlay_calls_unless_the_options_leave_them_out(bool overlayWithoutRenderer, int drawn)
    {
        using var host = new HeadlessHost(new SceneList().Add("test", () => new GameObject("label").AddComponent<OutlinedLabel>()),
            configure: o => o with { OverlayWithoutRenderer = overlayWithoutRenderer });
        host.LoadScene(0);
        host.Step(2);

        // The commands are read as the steps left them, without a call to Collect. Two steps still
        // give 19 and not 38, so the list holds one frame.
        Assert.Equal(drawn, host.Runtime.Overlay.Commands.Count);
    }

    [Fact]
    public void Only_active_enabled_components_draw()
    {
        using var host = Scenes.Empty();
        var label = new GameObject("label").AddComponent<OutlinedLabel>();
        host.Step();
        label.Enabled = false;
        Assert.Empty(DebugOverlay.Collect(host.Runtime));
        // Enabled again first, so that the inactive object is the sole reason for the second empty
        // result.
        label.Enabled = true;
        label.GameObject.SetActive(false);
        Assert.Empty(DebugOverlay.Collect(host.Runtime));
    }
}
