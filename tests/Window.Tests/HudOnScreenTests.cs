/*
 * Plays the first level in the real window and judges the interface by the pixels of its
 * screenshots. Each test opens the level, lets DriveOff step it until the car is moving, brings
 * about one moment (a drag, a crash, a win or a pick-up's fill) and reads the frame drawn after
 * it. GameWindow runs at a fixed 1/60 s, so 60 steps are one second of game time, and the fixed
 * pixel rectangles hold for its default 1280x720 window. OutlinedWhite measures how much interface
 * lettering a rectangle holds, which lets a test tell shown text from hidden text.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>What the interface shows at the moments that matter: the drag hint before the first steer, the countdown only without a panel over it, the win's face, a pick-up's "+1".</summary>
[Collection(WindowCollection.Name)]
public sealed class HudOnScreenTests(DisplayFixture display)
{
    [SkippableFact]
    public void The_drag_hint_shows_until_the_first_drag_and_not_after()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = GameWindow.Open(0);
        var pointer = new ScriptedInput();
        // Set before the first step, so the game reads the scripted pointer throughout the test.
        host.Runtime.Input.Source = pointer;
        var car = DriveOff(host);
        Steps(host, 30);
        int before = OutlinedWhite(GameWindow.Shot(host), 470, 590, 810, 636);

        // The press rests for two frames before it moves, then travels from x = 640 to 760 in
        // twelve steps of 10 pixels, one a frame, so the game sees a gradual drag and not a jump.
        pointer.Hold(new Vector2(640, 500));
        Steps(host, 2);
        for (int x = 650; x <= 760; x += 10)
        {
            pointer.Hold(new Vector2(x, 500));
            host.Step();
        }
        pointer.Release();
        Steps(host, 20);
        int after = OutlinedWhite(GameWindow.Shot(host), 470, 590, 810, 636);

        // Checked first, because a hint that vanished without any steering would prove nothing
        // about the drag.
        Assert.True(car.value > 0.5f, $"the drag should have steered the car, value {car.value:F2}");
        Assert.True(before > 400, $"the hint's words should show before the first drag: {before} outlined white pixels");
        // The limit is relative to the first count: 450 pixels before allow at most 44 after,
        // which leaves room for a few stray matches from the scene.
        Assert.True(after < before / 10, $"the hint should be gone after the drag: {after} outlined white pixels, {before} before");
    }

    [SkippableFact]
    public void The_countdown_shows_during_the_loss_beat_and_hides_once_the_fail_panel_is_up()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = GameWindow.Open(0);
        var car = DriveOff(host);
        Steps(host, 60);
        // A traffic car right beside the player, on the lane the player steers into: a crash.
        var road = car.GetComponent<SplineFollower>()!;
        // Only a traffic car on the player's own path will do, since the percent copied below
        // places it level with the player only when both measure the same path.
        var traffic = EngineObject.FindObjectsByType<BotAIcarSetter>().First(t => t.GetComponent<SplineFollower>()!.Path == road.Path).GetComponent<SplineFollower>()!;
        traffic.Offset = new Vector2(0.3f, 0f);
        traffic.SetPercent(road.Percent);
        car.value = 2f;
        // Stops at the frame of the loss, so the beat is still at its beginning when the first
        // screenshot is taken.
        for (int frame = 0; !GameManager.instance.PlayerLoseAlready && frame < 60; frame++) host.Step();
        Assert.True(GameManager.instance.PlayerLoseAlready, "the car never hit the traffic car");

        host.Step();
        int duringBeat = OutlinedWhite(GameWindow.Shot(host), 520, 28, 760, 128);
        // The panel must still be closed here, or the first count would not belong to the beat.
        Assert.False(GameManager.instance.LevelFailedUI.ActiveSelf);
        // Turns the beat's seconds into frames and adds five to get past its end; a beat of 1.5 s
        // would give 95 steps.
        Steps(host, (int)(GameManager.LossBeatSeconds * 60) + 5);
        Assert.True(GameManager.instance.LevelFailedUI.ActiveSelf);
        int withPanel = OutlinedWhite(GameWindow.Shot(host), 520, 28, 760, 128);

        Assert.True(duringBeat > 400, $"the countdown's number should still show during the beat: {duringBeat} outlined white pixels");
        Assert.True(withPanel < 20, $"the countdown should hide behind the fail panel: {withPanel} outlined white pixels");
        // The countdown is still in its counting state, so the number went away because it was
        // hidden and not because the count had finished.
        Assert.Equal(CountDownEnum.Counting, CountDownManager.instance._countDownEnum);
    }

    [SkippableFact]
    public void The_win_face_shows_in_its_own_yellow_over_the_panels_shade()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = GameWindow.Open(0);
        DriveOff(host);
        // Declares the win directly, which spares the test from driving the level to its end.
        GameManager.instance.PlayerWon();
        for (int frame = 0; !GameManager.instance.LevelWinUI.ActiveSelf && frame < 600; frame++) host.Step();
        Assert.True(GameManager.instance.LevelWinUI.ActiveSelf, "the win panel never opened");
        Steps(host, 30);

        // The rectangle and the screenshot are taken with no step between them, so they describe
        // the same frame even if the panel is moving.
        var face = GameManager.instance.PlayerWonEmoji.GetComponent<UiRect>()!.ScreenRect;
        var shot = GameWindow.Shot(host);
        // Left of the face's centre, between its eyes and its mouth: the face's own yellow.
        var c = shot[(int)(face.X + face.Width * 0.25f), (int)(face.Y + face.Height * 0.5f)];
        // Red and green must both be high, so a face darkened by the shade fails as well as one in
        // another colour.
        Assert.True(c.R > 200 && c.G > 160 && c.B < 120, $"the face is ({c.R},{c.G},{c.B}), not its yellow");
    }

    [SkippableFact]
    public void The_plus_one_keeps_off_the_upgrade_bars_word()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = GameWindow.Open(0);
        DriveOff(host);
        // Inactive children are searched too, so the word is found whether or not it is showing at
        // this moment.
        var word = GameWindow.Find<UiCanvas>().GameObject.GetComponentsInChildren<UiText>(true).First(t => t.Text == "UPGRADE").GetComponent<UiRect>()!;
        var fill = GameWindow.Find<UpgradeBarFeedback>().FillImage;
        // Filling the bar by hand stands in for a pick-up and sets off the "+1".
        fill.FillAmount = 0.25f;

        int covered = 0;
        // Takes ten screenshots over 40 frames, one every fourth frame, to follow the "+1" as it
        // rises.
        for (int frame = 0; frame < 40; frame += 4)
        {
            Steps(host, 4);
            var shot = GameWindow.Shot(host);
            // Read each frame: the bar swells on a pick-up, and its word moves with it.
            var label = word.ScreenRect;
            // The word stands in the middle of its box, some 90 pixels wide.
            for (int y = (int)label.Y; y < (int)label.YMax; y++)
            for (int x = (int)(label.X + label.Width / 2 - 45); x < (int)(label.X + label.Width / 2 + 45); x++)
            {
                var c = shot[x, y];
                // Matches the green of the "+1" alone: the white of lettering fails on its red,
                // which must stay below 170.
                if (c.G > 200 && c.R < 170 && c.B > 120 && c.B < 210) covered++;
            }
        }
        Assert.True(covered == 0, $"the +1's green covered {covered} pixels of the word UPGRADE");
    }

    static CarMove DriveOff(RaylibHost host)
    {
        var car = GameWindow.Find<CarMove>();
        // Gives up after 600 frames, ten seconds of game time, and the assertion below then
        // reports the state the car was left in.
        for (int frame = 0; car._moveEnum != MoveEnum.Moving && frame < 600; frame++) host.Step();
        Assert.Equal(MoveEnum.Moving, car._moveEnum);
        return car;
    }

    static void Steps(RaylibHost host, int frames)
    {
        for (int i = 0; i < frames; i++) host.Step();
    }

    /// <summary>White pixels with a dark one close beside them: the letters of outlined interface text, which nothing in the scene looks like.</summary>
    static int OutlinedWhite(Png shot, int x0, int y0, int x1, int y1)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        for (int x = x0; x < x1; x++)
        {
            var c = shot[x, y];
            if (c.R < 235 || c.G < 235 || c.B < 235) continue;
            // Looks up to four pixels left and right on the same row only. White at x = 100 counts
            // with a dark pixel at x = 103, but not if the nearest one is at x = 105.
            for (int dx = -4; dx <= 4; dx++)
            {
                // Clamping keeps the search inside the picture when the white pixel lies near its
                // left or right edge.
                var d = shot[Math.Clamp(x + dx, 0, shot.Width - 1), y];
                if (d.R < 50 && d.G < 50 && d.B < 50)
                {
                    count++;
                    // One dark neighbour is enough; going on would count the same white pixel more
                    // than once.
                    break;
                }
            }
        }
        return count;
    }
}
