using Engine;

namespace Engine.Tests;

/// <summary>The watch every test runs under: it fails a test on Error lines it did not expect.</summary>
public sealed class ErrorWatchTests
{
    sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    static readonly Dictionary<string, Action> Tests = new()
    {
        ["a warning"] = () => Log.Warning("slow"),
        ["an unexpected error"] = () => Log.Error("lost"),
        ["a failing component"] = () =>
        {
            using var host = Scenes.Empty();
            new GameObject("bad").AddComponent<Throws>();
            host.Step();
        },
        ["an expected error, twice"] = () =>
        {
            Log.Expect("lost");
            Log.Error("lost the key");
            Log.Error("lost it again");
        },
        ["an expected error that never came"] = () => Log.Expect("lost"),
        ["an error before it was expected"] = () =>
        {
            Log.Error("lost early");
            Log.Expect("lost");
            Log.Error("lost late");
        },
        ["an error inside and after a fixture's hold"] = () =>
        {
            using (ErrorWatch.Hold()) Log.Error("inside");
            Log.Error("after");
        },
    };

    [Theory]
    [InlineData("a warning", null)]
    [InlineData("an unexpected error", "Unexpected error lines:\n  lost")]
    [InlineData("a failing component", "Unexpected error lines:\n  Throws.Update on 'bad': System.InvalidOperationException: boom")]
    [InlineData("an expected error, twice", null)]
    [InlineData("an expected error that never came", "Expected errors that never came:\n  lost")]
    [InlineData("an error before it was expected", "Unexpected error lines:\n  lost early")]
    [InlineData("an error inside and after a fixture's hold", "Unexpected error lines:\n  inside\n  after")]
    public void A_test_fails_on_an_error_it_did_not_expect_and_on_an_expected_one_that_never_came(string test, string? failure)
    {
        // A component's error line carries the stack, which is left out here.
        Assert.Equal(failure, Watched(Tests[test])?.Split("\n   at ")[0]);
    }

    /// <summary>Runs a test under a watch of its own, on a thread where none is open, and gives its failure.</summary>
    static string? Watched(Action test)
    {
        string? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                using (ErrorWatch.Hold()) test();
            }
            catch (Exception e) { failure = e.Message; }
        });
        thread.Start();
        thread.Join();
        return failure;
    }
}
