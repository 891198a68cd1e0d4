using Engine;

namespace Game.Tests;

/// <summary>Who plays a level in a playtest: nobody, the full autopilot, or the one limited as a person is.</summary>
public enum Player { Idle, Autopilot, Human }

/// <summary>One level played headless from its intro flight to its end, on traffic of a given run seed.</summary>
public static class Playtest
{
    /// <summary>Longer than any shipped level's red-light time, so every run ends decided.</summary>
    const double MostSeconds = 240;

    public readonly record struct Outcome(bool Won, string End, double Seconds);

    /// <param name="choices">For the full autopilot, the seed of its choices between near-equal lanes; none plays every run alike.</param>
    public static Outcome Play(IReadOnlyList<LevelData> levels, int index, int seed, Player player, int? choices = null)
    {
        using var watch = ErrorWatch.Hold();
        using var host = LevelFixture.Host(levels, index, seed);
        if (player == Player.Autopilot)
        {
            var autopilot = new GameObject("Autopilot").AddComponent<Autopilot>();
            autopilot.Pointer = host.Input;
            if (choices is { } draws) autopilot.Choices = new System.Random(draws);
        }
        if (player == Player.Human) new GameObject("Human Autopilot").AddComponent<HumanAutopilot>().Pointer = host.Input;
        double start = host.Clock.Now;
        host.RunUntil(() => GameManager.instance.PlayerWonAlready || GameManager.instance.PlayerLoseAlready, MostSeconds);
        return new Outcome(GameManager.instance.PlayerWonAlready, EndOf(), host.Clock.Now - start);
    }

    /// <summary>How the level ended, for a table that says why levels are lost.</summary>
    static string EndOf()
    {
        if (GameManager.instance.PlayerWonAlready) return "won";
        if (!GameManager.instance.PlayerLoseAlready) return "playing";
        if (LevelFixture.Find<CarMove>()._moveEnum == MoveEnum.Exit) return "crash";
        foreach (var light in EngineObject.FindObjectsByType<LightManager>())
            if (light._lightEnum is LightManager.LightEnum.RedLight or LightManager.LightEnum.End) return "light";
        return "red-light time";
    }
}
