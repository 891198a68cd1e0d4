namespace App.Tests;

/// <summary>
/// Tests that keep every core busy (a native publish, a load with processes killed under it) run in this
/// collection, one after another and after all the others, so that they never starve the tests that wait
/// on the wall clock for a tracker's answer.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone";
}
