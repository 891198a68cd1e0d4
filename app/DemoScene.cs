using System.Numerics;
using Engine;

namespace App;

/// <summary>A small scene of spinning boxes, shown until the game's levels are in the scene list.</summary>
public static class DemoScene
{
    public static void Build()
    {
        for (int i = 0; i < 5; i++)
        {
            var box = new GameObject("Box " + i);
            box.Transform.Position = new Vector3((i - 2) * 2f, 0f, 6f);
            box.AddComponent<Spinner>().DegreesPerSecond = 30f + 15f * i;
        }
    }
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 45f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
}
