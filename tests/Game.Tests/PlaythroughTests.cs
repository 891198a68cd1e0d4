using Engine;

namespace Game.Tests;

/// <summary>The shipped levels played from the intro flight to the end, by the autopilot or by nobody.</summary>
public class PlaythroughTests
{
    public static TheoryData<int> LevelIndexes()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelFixture.Shipped().Count; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void The_autopilot_wins_every_shipped_level(int index)
    {
        var levels = LevelFixture.Shipped();
        using var host = LevelFixture.Host(levels, index);
        var autopilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        autopilot.Pointer = host.Input;
        host.RunUntil(() => GameManager.instance.PlayerWonAlready || GameManager.instance.PlayerLoseAlready, 240);
        Assert.True(GameManager.instance.PlayerWonAlready, $"{levels[index].File} was not won");
    }

    [Theory]
    [MemberData(nameof(LevelIndexes))]
    public void An_idle_player_loses_every_shipped_level(int index)
    {
        var levels = LevelFixture.Shipped();
        using var host = LevelFixture.Host(levels, index);
        host.RunUntil(() => GameManager.instance.PlayerWonAlready || GameManager.instance.PlayerLoseAlready, 240);
        Assert.True(GameManager.instance.PlayerLoseAlready, $"{levels[index].File} was not lost");
        Assert.True(GameManager.instance.LevelFailedUI.ActiveSelf);
    }
}
