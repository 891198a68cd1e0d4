/*
 * Checks which button gets a click and when, by driving pointer input through UiFixture and
 * reading the names collected in Clicks. Press and Release each step a frame, so a test can change
 * the scene between them and see whether a press in progress survives. The cases cover dragging,
 * taps faster than a frame, hidden and disabled objects, overlapping buttons, actions that throw
 * and the tint shown while held. Clicks keeps its order, so comparing the whole list also shows
 * that no other button reacted.
 */
using Engine;

namespace Engine.Tests.Presentation;

public class UiButtonTests
{
    // The button covers x 100..300, y 100..180.
    [Theory]
    [InlineData(150, 120, null, null, 150, 120, true, 1)]     // press and release inside
    [InlineData(299, 179, null, null, 299, 179, true, 1)]     // the last pixels inside
    [InlineData(150, 120, 400f, 120f, 400, 120, true, 0)]     // dragged off and released outside
    [InlineData(150, 120, 400f, 120f, 250, 150, true, 1)]     // dragged off and back: the release is over it
    [InlineData(50, 120, 150f, 120f, 150, 120, false, 0)]     // pressed outside, released inside
    [InlineData(300, 180, null, null, 300, 180, false, 0)]    // just past the far corner
    public void A_click_needs_press_and_release_over_the_same_button(float pressX, float pressY, float? dragX, float? dragY, float releaseX, float releaseY, bool pressed, int clicks)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas("canvas");
        var button = ui.Button("play", canvas, 100, 100, 200, 80);

        ui.Press(pressX, pressY);
        Assert.Equal(pressed, button.IsPressed);
        // A drag happens only if both coordinates are given. It gets a frame of its own, so the
        // button sees the pointer leave before the release.
        if (dragX is { } dx && dragY is { } dy)
        {
            ui.Host.Input.Hold(new(dx, dy));
            ui.Host.Step();
        }
        ui.Release(releaseX, releaseY);

        Assert.Equal(clicks, ui.Clicks.Count);
        Assert.False(button.IsPressed);
        // Idle frames after the release must not repeat the click.
        ui.Host.Step(3);
        Assert.Equal(clicks, ui.Clicks.Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Taps_whose_press_and_release_come_between_two_frames_each_click(int taps)
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas("canvas");
        var button = ui.Button("update", canvas, 100, 100, 200, 80);

        // The taps are queued without a frame between them, so the single step below has to replay
        // every press and release in order and not just look at the final pointer state.
        for (int i = 0; i < taps; i++) ui.Host.Input.Tap(new(150, 120));
        ui.Host.Step();

        Assert.Equal(Enumerable.Repeat("update", taps), ui.Clicks);
        Assert.False(button.IsPressed);
        ui.Host.Step(3);
        Assert.Equal(taps, ui.Clicks.Count);
    }

    [Fact]
    public void Buttons_in_a_hidden_panel_never_react_and_react_again_once_it_is_shown()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas("canvas");
        var panel = ui.Box("win panel", canvas, 0, 0, 1280, 720);
        panel.GameObject.SetActive(false);
        // The button is created while its panel is already inactive, so it must also work when its
        // first active moment comes later.
        ui.Button("next", panel, 500, 400, 200, 80);

        ui.Click(600, 440);
        Assert.Empty(ui.Clicks);

        panel.GameObject.SetActive(true);
        ui.Click(600, 440);
        Assert.Equal(new[] { "next" }, ui.Clicks);
    }

    [Fact]
    public void Hiding_or_disabling_a_held_button_cancels_its_click()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas("canvas");
        var panel = ui.Box("panel", canvas, 0, 0, 1280, 720);
        var hidden = ui.Button("hidden", panel, 0, 0, 100, 100);
        var disabled = ui.Button("disabled", canvas, 200, 0, 100, 100);

        ui.Press(50, 50);
        Assert.True(hidden.IsPressed);
        panel.GameObject.SetActive(false);
        // The pointer is still down here; the frame with the panel hidden is what drops the press.
        ui.Host.Step();
        Assert.False(hidden.IsPressed);
        // The panel is shown again before the release, with the pointer still over the button, so
        // only the dropped press can keep the click from firing.
        panel.GameObject.SetActive(true);
        ui.Release();

        ui.Press(250, 50);
        // No frame passes between disabling and releasing, so the release itself has to notice
        // that the button is off. The full click after it shows that a disabled button can't be
        // pressed either.
        disabled.Enabled = false;
        ui.Release();
        ui.Click(250, 50);

        // The first button is active again by now, so the disabled canvas alone must block this
        // click.
        canvas.Enabled = false;
        ui.Click(50, 50);

        Assert.Empty(ui.Clicks);
    }

    [Fact]
    public void The_topmost_button_takes_the_click()
    {
        using var ui = new UiFixture();
        var top = ui.Canvas("top", sortOrder: 2);
        var bottom = ui.Canvas("bottom", sortOrder: 1);
        var sameAsBottom = ui.Canvas("same as bottom", sortOrder: 1);
        ui.Button("on the top canvas", top, 0, 0, 100, 100);
        ui.Button("under everything", bottom, 0, 0, 400, 400);
        ui.Button("later canvas of equal order", sameAsBottom, 100, 0, 100, 100);
        var earlier = ui.Button("earlier sibling", bottom, 200, 0, 100, 100);
        ui.Button("later sibling", bottom, 200, 0, 100, 100);
        ui.Button("child", earlier, 0, 0, 50, 50);
        var skipped = ui.Button("disabled over it", top, 300, 0, 100, 100);
        skipped.Enabled = false;

        // In turn: the higher sort order wins, then the later canvas of equal order, then the
        // later sibling. At x 350 the disabled button lets the click through to the large one
        // below, and at y 300 only that one is there.
        ui.Click(50, 50);
        ui.Click(150, 50);
        ui.Click(250, 50);
        ui.Click(350, 50);
        ui.Click(50, 300);

        Assert.Equal(new[] { "on the top canvas", "later canvas of equal order", "later sibling", "under everything", "under everything" }, ui.Clicks);
    }

    [Fact]
    public void A_child_drawn_over_its_parent_button_takes_the_click()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas("canvas");
        var parent = ui.Button("parent", canvas, 0, 0, 300, 300);
        ui.Button("child", parent, 10, 10, 50, 50);

        // The child covers 10 to 60 both ways, so this point is over both buttons and the next one
        // only over the parent.
        ui.Click(20, 20);
        ui.Click(200, 200);

        Assert.Equal(new[] { "child", "parent" }, ui.Clicks);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_other_actions_still_run()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas("canvas");
        var button = ui.Button("retry", canvas, 0, 0, 100, 100);
        // The plain assignment drops the recording action added by the fixture, so "retry" itself
        // never shows up in Clicks.
        button.OnClick = () => throw new InvalidOperationException("level missing");
        // Invoking a combined delegate stops at the first exception, so the button has to call its
        // actions one by one for this one to run.
        button.OnClick += () => ui.Clicks.Add("after the failure");
        // The capture has to be open before the click, as the error is read from it afterwards.
        using var log = Log.Capture();
        Log.Expect("UiButton.OnClick on 'retry': System.InvalidOperationException: level missing");

        ui.Click(50, 50);

        Assert.Equal(new[] { "after the failure" }, ui.Clicks);
        var error = Assert.Single(log.TextsAt(LogSeverity.Error));
        Assert.Contains("retry", error);
        Assert.Contains("level missing", error);
    }

    [Fact]
    public void The_press_tint_shows_only_while_held()
    {
        using var ui = new UiFixture();
        var button = ui.Button("b", ui.Canvas("canvas"), 0, 0, 100, 100);
        button.PressedTint = new Color(0.5f, 0.5f, 0.5f);
        Assert.Equal(Color.White, button.CurrentTint);
        // Press leaves the pointer down after its frame, so the tint and the system's pressed
        // button are read in the middle of a press.
        ui.Press(10, 10);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), button.CurrentTint);
        Assert.Same(button, ui.Host.Runtime.GetSystem<UiSystem>().PressedButton);
        ui.Release();
        Assert.Equal(Color.White, button.CurrentTint);
    }
}
