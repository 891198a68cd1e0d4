/*
 * Checks that sampling, projecting and moving a follower allocate no managed memory once a path
 * has been used.
 */
using System.Numerics;
using Engine;
using static Engine.Tests.Roads;

namespace Engine.Tests;

public class PathAllocationTests
{
    [Fact]
    public void Sampling_and_following_allocate_nothing_once_the_table_exists()
    {
        using var host = Scenes.Empty();
        var path = Make(Curvy);
        path.AddTrigger(0.5, _ => { });
        var follower = Follower(path);
        // Evaluate, Move and Project run once before the count starts, so the table's construction
        // and JIT compilation are not measured.
        path.Evaluate(0.5);
        follower.Move(0.1f);
        path.Project(Vector3.One);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            path.Evaluate(i / 1000.0);
            path.Project(new Vector3(i % 7, 0, i % 20));
            follower.Move(i % 2 == 0 ? 1f : -1f);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
