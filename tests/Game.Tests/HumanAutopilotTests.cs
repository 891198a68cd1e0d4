using System.Numerics;
using Engine;

namespace Game.Tests;

/// <summary>The human-limited autopilot sees what the camera shows and drags no faster than a finger.</summary>
public class HumanAutopilotTests
{
    [Fact]
    public void Its_finger_never_slides_faster_than_its_finger_speed_and_it_still_wins()
    {
        // The first level, which it wins on any traffic; later levels it loses now and then by design.
        var levels = LevelFixture.Shipped();
        using var host = LevelFixture.Host(levels, 0, seed: 1);
        var pilot = new GameObject("Human Autopilot").AddComponent<HumanAutopilot>();
        pilot.Pointer = host.Input;
        float fastest = 0f;
        Vector2? last = null;
        host.RunUntil(() =>
        {
            // A regrab lifts the finger and puts it down elsewhere; only a drag in one hold is a slide.
            if (host.Input.PointerHeld && last is { } before) fastest = MathF.Max(fastest, MathF.Abs(host.Input.PointerPosition.X - before.X) / host.FrameDelta);
            last = host.Input.PointerHeld ? host.Input.PointerPosition : null;
            return GameManager.instance.PlayerWonAlready || GameManager.instance.PlayerLoseAlready;
        }, 240);
        Assert.True(fastest > 0f, "the finger never slid");
        Assert.InRange(fastest, 0f, pilot.FingerSpeed * Screen.Width * 1.001f);
        Assert.True(GameManager.instance.PlayerWonAlready, "the first level was not won on seed 1");
    }

    [Theory]
    [InlineData(0f, 0f, 10f, true)]
    [InlineData(0f, 0f, -1f, false)]
    [InlineData(0f, 0f, 60f, false)]
    [InlineData(40f, 0f, 10f, false)]
    [InlineData(0f, 30f, 10f, false)]
    public void The_camera_shows_what_lies_inside_its_view_and_before_the_fog_hides_it(float x, float y, float z, bool seen)
    {
        using var host = Fixture.Host(() =>
        {
            RenderSettings.FogStart = 18f;
            RenderSettings.FogEnd = 70f;
            new GameObject("Camera").AddComponent<Camera>().FieldOfView = 58f;
        });
        Assert.Equal(seen, new CameraSight(Camera.Main!).Sees(new Vector3(x, y, z)));
    }
}
