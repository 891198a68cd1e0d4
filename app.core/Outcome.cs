namespace App;

/// <summary>What has become of the level being played, as the level flow shows it.</summary>
public static class Outcome
{
    public static string Of(GameManager? flow) =>
        flow is null ? "playing" : flow.PlayerWonAlready ? "won" : flow.PlayerLoseAlready ? "lost" : "playing";

    public static bool Decided(GameManager? flow) => flow is not null && (flow.PlayerWonAlready || flow.PlayerLoseAlready);
}
