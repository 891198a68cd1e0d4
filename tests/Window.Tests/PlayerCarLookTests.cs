using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>The player's car wears a paint no traffic car wears, so it reads as "you" on the screen.</summary>
[Collection(WindowCollection.Name)]
public sealed class PlayerCarLookTests(DisplayFixture display)
{
    /// <summary>Closer than this (in RGB) and two paints would read as the same colour at a glance.</summary>
    const double SameColour = 90;

    [SkippableFact]
    public void Every_traffic_model_driving_beside_the_player_shows_another_colour_than_the_player_car()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = GameWindow.Open(0);
        var car = GameWindow.Find<CarMove>();
        for (int frame = 0; car._moveEnum != MoveEnum.Moving && frame < 600; frame++) host.Step();
        Assert.Equal(MoveEnum.Moving, car._moveEnum);
        for (int i = 0; i < 20; i++) host.Step();
        // The level stands still while each model in turn is put in the next lane, a little ahead of the car.
        host.Runtime.Time.TimeScale = 0f;
        var road = car.GetComponent<SplineFollower>()!;
        var traffic = EngineObject.FindObjectsByType<BotAIcarSetter>().First(t => t.GetComponent<SplineFollower>()!.Path == road.Path);
        var follower = traffic.GetComponent<SplineFollower>()!;
        var model = traffic.GetComponentsInChildren<MeshRenderer>().First(r => CarModels.TrafficModels.Contains(r.Mesh));

        var failures = new List<string>();
        foreach (var mesh in CarModels.TrafficModels)
        {
            model.Mesh = mesh;
            follower.Offset = new Vector2(-0.47f, 0f);
            follower.SetPercent(road.Path!.Travel(road.Percent, 1.2f));
            host.Step();
            var shot = GameWindow.Shot(host);
            var playerPixel = GameWindow.Pixel(car._Car.TransformPoint(new Vector3(0.45f, 1.25f, -0.3f)));
            var trafficPixel = GameWindow.Pixel(traffic.Body.TransformPoint(new Vector3(0.25f, 0.45f, -0.05f)));
            Assert.True(playerPixel is not null && trafficPixel is not null, $"the {mesh.Name} or the player's car is out of view");
            var player = shot[playerPixel!.Value.x, playerPixel.Value.y];
            Assert.False(GameWindow.IsAsphalt(player), $"the player's roof at {playerPixel} shows the road");
            var (nearest, colour) = Nearest(shot, trafficPixel!.Value, player);
            Assert.False(GameWindow.IsAsphalt(shot[trafficPixel.Value.x, trafficPixel.Value.y]), $"the {mesh.Name} at {trafficPixel} shows the road");
            if (nearest < SameColour) failures.Add($"the {mesh.Name} shows {colour}, {nearest:F0} from the player's {player}");
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures));
    }

    /// <summary>The pixel around a point nearest to a colour, and its distance from it.</summary>
    static (double distance, (byte, byte, byte) colour) Nearest(Png shot, (int x, int y) at, (byte R, byte G, byte B) colour)
    {
        var best = (double.MaxValue, ((byte)0, (byte)0, (byte)0));
        for (int dy = -4; dy <= 4; dy++)
        for (int dx = -4; dx <= 4; dx++)
        {
            int x = Math.Clamp(at.x + dx, 0, shot.Width - 1), y = Math.Clamp(at.y + dy, 0, shot.Height - 1);
            var c = shot[x, y];
            double d = Math.Sqrt(Math.Pow(c.R - colour.R, 2) + Math.Pow(c.G - colour.G, 2) + Math.Pow(c.B - colour.B, 2));
            if (d < best.Item1) best = (d, c);
        }
        return best;
    }
}
