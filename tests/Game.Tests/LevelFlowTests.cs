/*
 * Puts GameManager through scene changes, wins, losses and changes of the wanted kind in hand-made
 * scenes from Fixture. Level builds the car and the flow and runs one frame, after which a test
 * calls the flow directly and checks what changed at once and what changes later. Frames last 0.02
 * s, so delays are checked by running to just before and just after the moment. Each test disposes
 * its own host.
 */
using System.Numerics;
using Engine;

namespace Game.Tests;

public class LevelFlowTests
{
    /// <summary>
    /// The five scenes have indexes 0 to 4, so 4 is the last and must lead back to 0.
    /// </summary>
    [Theory]
    [InlineData(4, 0)]
    [InlineData(2, 3)]
    [InlineData(0, 1)]
    public void Next_scene_follows_the_scene_list_and_wraps_to_the_first(int from, int expected)
    {
        GameManager? flow = null;
        using var host = Fixture.Host(() => flow = new GameObject("flow").AddComponent<GameManager>(), sceneCount: 5);
        if (from != 0)
        {
            SceneManager.LoadScene(from);
            // The index is read only after a step, which gives the requested load a frame to take
            // place.
            host.Step();
        }
        // Loading a scene builds another GameManager, so the current one is reached through
        // instance.
        GameManager.instance.NextScene();
        host.Step();
        Assert.Equal(expected, SceneManager.ActiveSceneIndex);
    }

    /// <summary>
    /// The build action fills flow and car while Fixture.Host loads the scene, so both are set on
    /// return. The caller takes over the host and has to dispose it.
    /// </summary>
    static (HeadlessHost host, GameManager flow, CarMove car) Level()
    {
        GameManager? flow = null;
        CarMove? car = null;
        var host = Fixture.Host(() =>
        {
            var road = Fixture.Road();
            (car, _) = Fixture.Car(road, state: MoveEnum.Moving);
            flow = Fixture.Flow(car, road);
        });
        host.Step();
        return (host, flow!, car!);
    }

    [Fact]
    public void A_loss_then_the_finish_is_ignored_and_the_fail_panel_stays()
    {
        var (host, flow, car) = Level();
        using var _ = host;
        // Whichever result comes first stands, so the order of these two calls is the point of the
        // test.
        flow.PlayerLose();
        flow.PlayerWon();
        // 100 frames are 2 s, longer than the 1.3 s a win needs to play out, so a win that was
        // only delayed would show too.
        host.Step(100);
        Assert.True(flow.PlayerLoseAlready);
        Assert.False(flow.PlayerWonAlready);
        Assert.True(flow.LevelFailedUI.ActiveSelf);
        Assert.False(flow.LevelWinUI.ActiveSelf);
        Assert.False(flow.PlayerWonEmoji.ActiveSelf);
        Assert.Equal(MoveEnum.Idle, car._moveEnum);
    }

    [Fact]
    public void A_win_then_a_loss_stays_won_and_the_stopper_sequence_still_releases_the_side_cars()
    {
        var (host, flow, car) = Level();
        using var _ = host;
        var spawner = new GameObject("spawner").AddComponent<CarSpawner>();
        // The side car is parked with Follow off, so its release is visible as Follow turning on.
        var sideCar = Fixture.Follower("side car", Fixture.Road(), 0.2, follow: false);
        spawner.SideCarsList.Add(sideCar);
        // The spawner has to be in place before PlayerWon, whose sequence releases the cars in its
        // list.
        flow._carSpawner = spawner;

        flow.PlayerWon();
        flow.PlayerLose();
        host.Step();
        Assert.Equal(SliderCanvasManager.LightEnum.End, flow._sliderCanvasManager._lightEnum);
        Assert.True(flow.PlayerWonAlready);
        Assert.False(flow.PlayerLoseAlready);
        Assert.False(flow.LevelFailedUI.ActiveSelf);
        Assert.Equal(0f, flow._sliderCanvasManager.Stopper.Position.Y);
        Assert.All(flow._sliderCanvasManager.lightsMeshRenderers.Take(2), r => Assert.Same(flow._sliderCanvasManager.RedLightMats[1], r.Material));
        // One frame after the win the stopper is down and the first two lamps are red, but the
        // side car still waits; it is released within the next second.
        Assert.False(sideCar.Follow);
        host.Run(1.0);
        Assert.True(sideCar.Follow);
    }

    [Fact]
    public void The_win_panel_opens_after_one_second_and_the_car_stops_after_one_point_three()
    {
        var (host, flow, car) = Level();
        using var _ = host;
        flow.PlayerWon();
        // No frame has run since PlayerWon, so these four effects must happen within the call
        // itself.
        Assert.False(CountDownManager.instance.CountDownText.GameObject.ActiveSelf);
        Assert.True(flow.PlayerWonEmoji.ActiveSelf);
        Assert.Same(flow.CamPlaceWinGame, flow.CamPlace.Parent);
        Assert.Equal(flow.CamPlaceWinGame.Position, flow.CamPlace.Position);

        // The runs end at 0.98, 1.02, 1.28 and 1.32 s, one frame either side of the two delays of
        // 1 and 1.3 s.
        host.Run(0.98);
        Assert.False(flow.LevelWinUI.ActiveSelf);
        host.Run(0.04);
        Assert.True(flow.LevelWinUI.ActiveSelf);
        Assert.Equal(MoveEnum.Moving, car._moveEnum);
        host.Run(0.26);
        Assert.Equal(MoveEnum.Moving, car._moveEnum);
        host.Run(0.04);
        Assert.Equal(MoveEnum.Idle, car._moveEnum);
        Assert.True(CarDetectorFront.instance.DontSpeedAgain);
    }

    [Fact]
    public void The_wanted_kind_is_stored_and_told_to_every_registered_pick_up_in_order()
    {
        var (host, flow, _) = Level();
        using var __ = host;
        Assert.Empty(flow.AllCollectables);
        // With no pick-ups registered the call must still store the wanted kind.
        flow.CollectibleTypeChanged(false);
        Assert.False(flow.CurrentCollectiblePil);

        var rings = new List<GameObject>();
        for (int i = 0; i < 2; i++)
        {
            var item = new GameObject("item " + i).AddComponent<Collectable>();
            item.Type = i == 0 ? Collectible.Pil : Collectible.Bidon;
            item.Circles = [new GameObject("no"), new GameObject("yes")];
            // The list holds no and yes of the Pil item, then no and yes of the Bidon item; the
            // expected arrays below follow that order.
            rings.AddRange(item.Circles);
        }
        // The items join AllCollectables during this frame, so the count can be checked only after
        // it.
        host.Step();
        Assert.Equal(2, flow.AllCollectables.Count);
        flow.CollectibleTypeChanged(true);
        // With Pil wanted, the first item shows yes and the second no: false, true, true, false.
        // Wanting Bidon turns all four round.
        Assert.Equal(new[] { false, true, true, false }, rings.Select(r => r.ActiveSelf));
        flow.CollectibleTypeChanged(false);
        Assert.Equal(new[] { true, false, false, true }, rings.Select(r => r.ActiveSelf));
    }
}
