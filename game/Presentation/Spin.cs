using System.Numerics;
using Engine;

/// <summary>Turns its object slowly about the vertical axis, to catch the eye.</summary>
public class Spin : Component
{
    public float DegreesPerSecond = 90f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
}
