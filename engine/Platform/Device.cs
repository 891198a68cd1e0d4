namespace Engine;

/// <summary>
/// The device seams of one engine: network reachability, device facts and, on Android, the bridge to
/// the Java runtime. Desktop implementations by default; tests put scripted ones in their place.
/// </summary>
public sealed class DeviceServices(EngineRuntime runtime) : IEngineSystem
{
    public EngineRuntime Runtime { get; } = runtime;

    public IReachabilitySource Reachability { get; set; } = new DesktopReachability();

    /// <summary>The run's options name them where one process plays several devices; otherwise the machine's.</summary>
    public IDeviceFacts Facts { get; set; } = runtime.Options.DeviceFacts ?? new DesktopDeviceFacts();

    public IAdvertisingIdSource AdvertisingId { get; set; } = new DesktopAdvertisingId();

    /// <summary>None where there is no Java runtime, as on the desktop.</summary>
    public IJavaBridge? JavaBridge { get; set; }
}

/// <summary>The device seams of the engine running on this thread.</summary>
public static class Device
{
    public static DeviceServices Services => EngineRuntime.Current.Device;

    public static NetworkReachability InternetReachability => Services.Reachability.Current;

    public static IDeviceFacts Facts => Services.Facts;

    public static IJavaBridge? JavaBridge => Services.JavaBridge;

    /// <summary>Asks the platform for the advertising identifier; the answer comes later, on the main thread.</summary>
    public static void RequestAdvertisingId(Action<string, bool, string> onAnswer) => Services.AdvertisingId.Request(onAnswer);
}
