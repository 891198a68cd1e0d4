using System.Numerics;
using Engine;

/// <summary>
/// The confetti of a win: bursts in five colours from the tops of the finish posts and over the place
/// where the car comes to rest, waiting unseen until the level is won.
/// </summary>
public static class CelebrationBuilder
{
    static readonly string[] Colours = ["#ff3b6b", "#ffd23f", "#3ddc84", "#4cc9f0", "#b57bff"];

    public static void Build(LevelScene level)
    {
        float half = level.RoadHalfWidth;
        var finish = level.At(level.Data.Finish);
        var rest = level.At(level.Ahead(level.Data.Finish, level.Data.Player.Speed * 1.3f));
        Vector3[] places =
        [
            finish.Position - finish.Right * (half + 0.12f) + finish.Up * 1.9f,
            finish.Position + finish.Right * (half + 0.12f) + finish.Up * 1.9f,
            rest.Position - rest.Right * half * 0.6f + rest.Up * 0.4f,
            rest.Position + rest.Up * 0.6f,
            rest.Position + rest.Right * half * 0.6f + rest.Up * 0.4f,
        ];
        var holder = LevelScene.Object("Confetti");
        var bursts = new GameObject[places.Length * Colours.Length];
        for (int p = 0; p < places.Length; p++)
        for (int c = 0; c < Colours.Length; c++)
        {
            var colour = Color.FromHex(Colours[c]);
            var go = LevelScene.Object("Confetti " + p + "." + c, holder.Transform, places[p]);
            var burst = go.AddComponent<ParticleBurst>();
            burst.Count = 18;
            burst.Speed = 1.8f;
            burst.Lifetime = 2.2f;
            burst.Size = 0.09f;
            burst.Gravity = 0.9f;
            burst.StartColor = colour;
            burst.EndColor = colour.WithAlpha(0.6f);
            burst.Seed = level.Data.Seed * 31 + p * 7 + c;
            go.SetActive(false);
            bursts[p * Colours.Length + c] = go;
        }
        holder.AddComponent<WinCelebration>().Confetti = bursts;
    }
}
