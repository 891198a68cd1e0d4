using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Paths for the path tests, and vector checks with a readable failure.</summary>
public static class Roads
{
    /// <summary>
    /// Bends in all three axes with very uneven spacing (a half-unit piece between long ones), where a
    /// curve sampled by its own parameter would run many times faster on the long pieces.
    /// </summary>
    public static readonly Vector3[] Curvy =
    [
        new(0, 0, 0), new(0, 0, 3), new(2, 0, 5), new(2, 0.5f, 6),
        new(-1, 1, 9), new(-1, 1, 9.5f), new(3, 0, 14), new(3, 0, 20),
    ];

    /// <summary>Ten units along +Z, with the middle point off-centre.</summary>
    public static readonly Vector3[] Straight = [new(0, 0, 0), new(0, 0, 3), new(0, 0, 10)];

    public static SplinePath Make(Vector3[] points, string name = "road")
    {
        var path = new GameObject(name).AddComponent<SplinePath>();
        path.SetPoints(points);
        return path;
    }

    public static SplineFollower Follower(SplinePath? path, bool follow = false, float speed = 1f, string name = "car")
    {
        var follower = new GameObject(name).AddComponent<SplineFollower>();
        follower.Path = path;
        follower.Follow = follow;
        follower.Speed = speed;
        return follower;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
