/*
 * Each test builds a real level from LevelFixture.Straight, sets something off by calling
 * CarManager directly or by letting time pass, and then reads the live components that should
 * answer. Time moves only while the host steps, at 1/60 s a frame, so each check depends on how
 * many frames ran before it. Resting values are therefore read before the event, and effects are
 * checked both while they show and after they should have gone.
 */
using System.Globalization;
using Engine;

namespace Game.Tests;

/// <summary>What a built level shows the player when something happens: at the car, on the upgrade bar, on the wanted kind's icon, in the indicator.</summary>
public class FeedbackTests
{
    [Fact]
    public void A_right_pick_up_bursts_at_the_car_and_the_bar_answers_with_a_plus_one_and_a_full_bar_flashes()
    {
        using var host = LevelFixture.Host(LevelFixture.Straight);
        var car = LevelFixture.Find<CarMove>();
        var manager = LevelFixture.Find<CarManager>();
        var feedback = LevelFixture.Find<UpgradeBarFeedback>();
        // The resting width has to be read before the first pick-up, because the swelling and the
        // return to rest are both measured against it.
        float barWidth = feedback.Bar.SizeDelta.X;
        LevelFixture.StartDriving(host);
        // Steered to the left-hand edge: the body slides aside while the car's own object keeps to the road's middle (x = 0).
        car.value = -car.ClampRatio;
        host.Run(1.0);
        Assert.True(car._Car.Position.X < -0.2f, $"the body should have slid aside, it is at x {car._Car.Position.X:F2}");

        manager.CorrectObjectTaken(null!);
        host.Step(6);
        // Six frames are 0.1 s. Single also fails the test when no burst, or more than one, is
        // active then.
        var burst = EngineObject.FindObjectsByType<ParticleBurst>().Single(b => b.GameObject.ActiveInHierarchy);
        Assert.InRange(burst.Transform.Position.X, car._Car.Position.X - 0.05f, car._Car.Position.X + 0.05f);
        Assert.True(feedback.PlusOne.GameObject.ActiveSelf, "the +1 should rise from the bar");
        Assert.True(feedback.Bar.SizeDelta.X > barWidth * 1.03f, $"the bar should swell, it is {feedback.Bar.SizeDelta.X:F0} wide against {barWidth:F0}");
        Assert.False(feedback.Flash.GameObject.ActiveSelf);
        host.Run(1.0);
        Assert.False(feedback.PlusOne.GameObject.ActiveSelf);
        Assert.Equal(barWidth, feedback.Bar.SizeDelta.X, 3);

        // With the call above these make four right pick-ups, by which the bar has to be full; the
        // first one alone left the flash off.
        for (int i = 0; i < 3; i++) manager.CorrectObjectTaken(null!);
        host.Step();
        Assert.True(feedback.Flash.GameObject.ActiveSelf, "a full bar should flash the screen");
        host.Run(1.0);
        Assert.False(feedback.Flash.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void After_two_gates_only_the_icon_of_the_kind_wanted_now_shows(bool firstPil, bool thenPil)
    {
        // Each row ends on the other kind than it began with, so the icon that must be hidden is
        // one that the first gate had selected.
        using var host = LevelFixture.Host(LevelFixture.Straight);
        var manager = LevelFixture.Find<CarManager>();
        host.Step();
        foreach (bool pil in new[] { firstPil, thenPil })
        {
            // What passing one side of a gate does.
            manager.SelectionOccur(pil);
            GameManager.instance.CollectibleTypeChanged(pil);
            host.Step();
        }
        Assert.Equal(thenPil, manager.PilSelectionImage.ActiveSelf);
        Assert.Equal(!thenPil, manager.BidonSelectionImage.ActiveSelf);
    }

    [Fact]
    public void An_indicator_level_writes_the_seconds_left_inside_the_indicator()
    {
        // The replaced text must match the fixture to the character; otherwise the level keeps its
        // 200-second timer and has no indicator.
        using var host = LevelFixture.Host(LevelFixture.Straight.Replace("\"lights\": [ { \"at\": 0.5, \"timer\": 200 } ]", "\"countdown\": \"indicator\", \"lights\": [ { \"at\": 0.5, \"timer\": 10 } ]"));
        var timeLeft = LevelFixture.Find<IndicatorTimeLeft>();
        var countdown = CountDownManager.instance;
        // Ten seconds less 1.5 leaves about 8.5, which the whole-second text gives as 9.
        host.Run(1.5);
        Assert.True(timeLeft.Text.GameObject.ActiveInHierarchy, "the seconds left should show in the indicator");
        Assert.Equal("9", timeLeft.Text.Text);
        host.Run(6.8);
        // The last three seconds in tenths.
        float shown = float.Parse(timeLeft.Text.Text, CultureInfo.InvariantCulture);
        Assert.Contains(".", timeLeft.Text.Text);
        // The text may run ahead of the real count by up to a tenth but not behind it, so tenths
        // are rounded up: 1.68 left reads 1.7.
        Assert.InRange(shown - countdown.CurrentCountDown, 0f, 0.1f);
        // That makes 11.3 s in all, past the ten-second timer, so the text has to stop at zero and
        // not go negative.
        host.Run(3.0);
        Assert.Equal("0.0", timeLeft.Text.Text);
    }
}
