/*
 * Checks where DeviceUtility gets its values on two platforms: on Android the id comes through a
 * scripted Java bridge, on desktop everything comes from scripted device facts. Both classes
 * derive from EngineTest, whose constructor starts the host before their own constructors put the
 * scripted objects into Device.Services.
 */
using Engine;
using ZorbitUtils;

namespace Foundation.Tests;

public class AndroidDeviceIdTests : EngineTest
{
    readonly ScriptedJavaBridge _bridge = new();
    readonly object _activity = new();
    readonly object _resolver = new();

    public AndroidDeviceIdTests() : base(platform: RuntimePlatform.Android) => Device.Services.JavaBridge = _bridge;

    /// <summary>
    /// Plays the Java side by member name alone. The failure test falls back on it for the steps it
    /// does not break.
    /// </summary>
    object? Answer(JavaCall call) => call.Member switch
    {
        "currentActivity" => _activity,
        "getContentResolver" => _resolver,
        "getString" => "9774d56d682e549c",
        _ => null,
    };

    [Fact]
    public void The_id_is_read_from_the_secure_settings_through_the_current_activity()
    {
        _bridge.Answer = Answer;
        Assert.Equal("9774d56d682e549c", DeviceUtility.GetDeviceUniqueId());
        // Assert.Collection demands exactly these three calls in this order. Each result feeds the
        // next call: the activity is the target of getContentResolver, and the resolver is the
        // first argument of getString.
        Assert.Collection(_bridge.Calls,
            c => Assert.Equal((JavaCallKind.GetStatic, AndroidPlayer.ClassName, "currentActivity", 0),
                (c.Kind, c.Target, c.Member, c.Arguments.Count)),
            c =>
            {
                Assert.Equal((JavaCallKind.Call, "getContentResolver", 0), (c.Kind, c.Member, c.Arguments.Count));
                Assert.Same(_activity, c.Target);
            },
            c =>
            {
                Assert.Equal((JavaCallKind.CallStatic, "android.provider.Settings$Secure", "getString"), (c.Kind, c.Target, c.Member));
                Assert.Equal(2, c.Arguments.Count);
                Assert.Same(_resolver, c.Arguments[0]);
                Assert.Equal("android_id", c.Arguments[1]);
            });
    }

    public enum Failure { NoBridge, NoActivity, NoResolver, JavaException }

    [Theory]
    [InlineData(Failure.NoBridge)]
    [InlineData(Failure.NoActivity)]
    [InlineData(Failure.NoResolver)]
    [InlineData(Failure.JavaException)]
    public void An_id_that_cannot_be_read_is_logged_and_comes_back_empty(Failure failure)
    {
        if (failure == Failure.NoBridge) Device.Services.JavaBridge = null;
        // Each failure breaks one step and leaves the others to Answer. With NoResolver, for
        // example, currentActivity still returns _activity and only getContentResolver gives null.
        // NoBridge matches no arm here, because its bridge was already taken out above.
        _bridge.Answer = call => (failure, call.Member) switch
        {
            (Failure.NoActivity, "currentActivity") => null,
            (Failure.NoResolver, "getContentResolver") => null,
            (Failure.JavaException, "getString") => throw new InvalidOperationException("SecurityException"),
            _ => Answer(call),
        };
        using var log = Log.Capture();
        // The error is announced beforehand because EngineTest watches the log for errors during
        // the whole run.
        Log.Expect("The device id cannot be read: ");
        Assert.Equal("", DeviceUtility.GetDeviceUniqueId());
        Assert.Single(log.TextsAt(LogSeverity.Error));
    }
}

public class DesktopDeviceTests : EngineTest
{
    readonly ScriptedDeviceFacts _facts = new()
    {
        OperatingSystem = "Debian GNU/Linux 12 (bookworm)",
        Model = "ThinkPad X1",
        MachineId = "3f1c9a7e5b2d4c6e8f0a1b2c3d4e5f60",
    };

    public DesktopDeviceTests() => Device.Services.Facts = _facts;

    [Fact]
    public void Os_and_model_come_from_the_device_facts()
    {
        Assert.Equal(("Debian GNU/Linux 12 (bookworm)", "ThinkPad X1"), (DeviceUtility.GetDeviceOs(), DeviceUtility.GetDeviceModel()));
    }

    [Fact]
    public void The_desktop_id_is_a_keyed_hash_of_the_machine_id_stable_per_machine_and_application()
    {
        // Pinned: a change here would give every desktop installation a new identity.
        const string expected = "d447ceeb76d59bfc4685270a43c32eccec7cc1f97074ca75a5c7657eeb3d52a7";
        // The identifier is set by EngineTest.NewHost and goes into the hash, so it is checked
        // first: with another identifier the pinned value could not match.
        Assert.Equal("com.zorbit.greenwave", Application.Identifier);
        Assert.Equal(expected, DeviceUtility.GetDeviceUniqueId());
        Assert.Equal(expected, DeviceUtility.GetDeviceUniqueId());

        // The two inputs are varied one at a time, first the application identifier with the same
        // machine id, then the machine id with the same identifier. Either change alone must alter
        // the result.
        Assert.NotEqual(expected, DeviceUtility.DesktopUniqueId(_facts.MachineId, "com.zorbit.other"));
        _facts.MachineId = "0badc0de0badc0de0badc0de0badc0de";
        Assert.NotEqual(expected, DeviceUtility.GetDeviceUniqueId());
    }
}
