using System.Collections;
using Engine;
using ZorbitCoroutine;
using ZorbitLog;
using ZorbitUtils;

namespace Foundation.Tests;

/// <summary>
/// A headless engine with one empty scene loaded; the foundation's class-wide state is the engine run's
/// own, so every test starts from nothing. Frames are 0.1 s of virtual time unless a test says otherwise.
/// The log is watched for errors from the engine's start to its end, which lie outside the test method.
/// </summary>
public abstract class EngineTest : IDisposable
{
    readonly IDisposable _errors = ErrorWatch.Hold();

    protected EngineTest(float frameDelta = 0.1f, RuntimePlatform platform = RuntimePlatform.Desktop)
    {
        try
        {
            Log.SetSinks();
            Host = NewHost(frameDelta, platform);
        }
        catch
        {
            _errors.Dispose();
            throw;
        }
    }

    protected HeadlessHost Host { get; }

    protected static HeadlessHost NewHost(float frameDelta = 0.1f, RuntimePlatform platform = RuntimePlatform.Desktop,
        Action? buildScene = null)
    {
        var host = new HeadlessHost(new SceneList().Add("test", buildScene ?? (() => { })), frameDelta: frameDelta,
            configure: o => o with { Platform = platform, Identifier = "com.zorbit.greenwave" });
        host.LoadScene(0);
        return host;
    }

    public virtual void Dispose()
    {
        try { Host.Dispose(); }
        finally { _errors.Dispose(); }
    }

}

/// <summary>Runs an action in its per-frame call of the next frame, to act from inside a frame.</summary>
public sealed class InFrame : Component
{
    public Action? Next;

    protected override void Update()
    {
        var action = Next;
        Next = null;
        action?.Invoke();
    }
}

/// <summary>A hand-written routine: a type that no class declares.</summary>
public sealed class Countdown : IEnumerator
{
    int _left;

    public Countdown(int steps) => _left = steps;

    public object? Current => null;

    public bool MoveNext() => _left-- > 0;

    public void Reset() => throw new NotSupportedException();
}
