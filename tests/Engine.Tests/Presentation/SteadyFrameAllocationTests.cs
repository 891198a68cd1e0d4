/*
 * Verifies that frames with a moving trail, a live burst, a held button and draw order collection
 * allocate no managed memory once warm. The same batch of frames runs twice and only the second is
 * measured; the closing asserts show that every feature was really at work.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Presentation;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void Warm_frames_with_trails_bursts_a_held_button_and_a_click_allocate_nothing()
    {
        using var ui = new UiFixture();
        var car = new GameObject("car");
        car.AddComponent<Mover>().Velocity = new Vector3(1, 0, 6);
        var trail = car.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.5f;
        var burst = car.AddComponent<ParticleBurst>();
        burst.Count = 64;
        burst.Lifetime = 60f;
        var canvas = ui.Canvas("hud");
        var panel = ui.Box("panel", canvas, 0, 0, 640, 360);
        ui.Button("steer", panel, 0, 0, 200, 200);
        ui.Button("pause", panel, 300, 0, 100, 100);
        var order = new List<UiDrawItem>();

        // The pointer moves between x 50 and 149, staying on the 200 wide steer button, so each
        // batch ends in exactly one click.
        void Frames(int count)
        {
            for (int i = 0; i < count; i++)
            {
                ui.Host.Input.Hold(new Vector2(50 + i % 100, 50));
                ui.Host.Step();
                UiSystem.DrawOrder(ui.Host.World, order);
                _ = Camera.Main;
            }
            ui.Release();
        }

        // The first batch pays for JIT compilation and for lists and buffers growing to their
        // working size.
        Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(new[] { "steer", "steer" }, ui.Clicks);
        Assert.NotEmpty(trail.Points);
        Assert.Equal(64, burst.Particles.Count);
        Assert.Equal(3, order.Count);
    }
}
