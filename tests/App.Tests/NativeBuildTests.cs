using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The program compiled ahead of time plays as the usual build does: it publishes with no trim or AOT
/// warning, wins a level with the autopilot and reports it to its embedded tracker, loses one without,
/// and plays a seeded batch to the same table as the usual build.
/// Publishing keeps every core busy for a minute, so these run alone, after the tests that wait on the
/// wall clock for a tracker's answer.
/// </summary>
[Collection(RunsAlone.Name)]
public sealed class NativeBuildTests : IClassFixture<NativeBuild>, IDisposable
{
    readonly NativeBuild _build;
    readonly string _data = Directory.CreateTempSubdirectory("greenwave-native-run-").FullName;

    public NativeBuildTests(NativeBuild build, ITestOutputHelper output)
    {
        _build = build;
        output.WriteLine(build.Missing ?? $"Native build published once for this test run in {build.PublishSeconds:0} s ({NativeBuild.PublishCommand}).");
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [SkippableFact]
    public void It_publishes_without_a_trim_or_AOT_warning_and_plays_won_lost_and_with_its_tracker()
    {
        Skip.If(_build.Missing is not null, _build.Missing);
        Assert.True(_build.PublishExitCode == 0, _build.PublishOutput);
        var warnings = Regex.Matches(_build.PublishOutput, @"warning (IL\d+|IL[A-Z]*\d+)").Select(m => m.Value).Distinct().ToList();
        Assert.True(warnings.Count == 0, "Trim or AOT warnings: " + string.Join(", ", warnings));

        var (code, output, errors) = _build.Run("--headless", "--autoplay", "--level", "0", "--data-dir", _data);
        Assert.True(code == 0, errors);
        Assert.StartsWith("outcome: won", output);
        var levels = ProgressStores.Tracked(_data).Where(record => record.name == "L001").ToList();
        Assert.Equal([1L], levels.Select(record => record.status));

        (code, output, errors) = _build.Run("--headless", "--level", "0", "--offline", "--data-dir", _data);
        Assert.True(code == 0, errors);
        Assert.StartsWith("outcome: lost", output);
    }

    [SkippableFact]
    public void A_seeded_batch_plays_to_the_same_table_as_the_usual_build()
    {
        Skip.If(_build.Missing is not null, _build.Missing);
        Assert.True(_build.PublishExitCode == 0, _build.PublishOutput);
        string[] args = ["--headless", "--autoplay", "--runs", "3", "--levels", "all", "--offline", "--seed", "17", "--data-dir", _data];
        var native = _build.Run(args);
        var usual = GameProcess.Run(args);
        Assert.True(native.code == 0, native.errors);
        // The first line holds the wall time, which differs; the rows are the runs' results.
        Assert.Equal(usual.output.Split('\n').Skip(1), native.output.Split('\n').Skip(1));
    }
}
