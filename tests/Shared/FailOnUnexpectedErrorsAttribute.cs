using System.Reflection;
using Xunit.Sdk;

// Every test of an assembly that compiles this file is watched; a test cannot leave it out.
[assembly: TestSupport.FailOnUnexpectedErrors]

namespace TestSupport;

/// <summary>Watches the log of each test method for Error lines it did not expect.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class FailOnUnexpectedErrorsAttribute : BeforeAfterTestAttribute
{
    // The watch of one test lives between these two calls, which xunit makes on the test's thread.
    [ThreadStatic] static IDisposable? _hold;

    public override void Before(MethodInfo methodUnderTest) => _hold = ErrorWatch.Hold();

    public override void After(MethodInfo methodUnderTest)
    {
        var hold = _hold ?? throw new InvalidOperationException($"{methodUnderTest.Name} ended on another thread than it began; its log was not watched.");
        _hold = null;
        hold.Dispose();
    }
}
