using System.Collections.Concurrent;
using System.Reflection;
using Xunit.Sdk;

// Every test of an assembly that compiles this file is watched; a test cannot leave it out.
[assembly: TestSupport.FailOnUnexpectedErrors]

namespace TestSupport;

/// <summary>Watches the log of each test method for Error lines it did not expect.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailOnUnexpectedErrorsAttribute : BeforeAfterTestAttribute
{
    // The watch of one test lives between these two calls. xunit begins a test on the thread that runs it
    // but may end it on another, so the watch is found again by the test method (the rows of one method
    // never run at the same time) rather than by the thread.
    static readonly ConcurrentDictionary<MethodInfo, IDisposable> Holds = new();

    public override void Before(MethodInfo methodUnderTest) => Holds[methodUnderTest] = ErrorWatch.Hold();

    public override void After(MethodInfo methodUnderTest)
    {
        if (!Holds.TryRemove(methodUnderTest, out var hold))
            throw new InvalidOperationException($"{methodUnderTest.Name} ended without having begun; its log was not watched.");
        hold.Dispose();
    }
}
