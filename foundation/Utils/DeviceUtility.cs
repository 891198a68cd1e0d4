using System.Security.Cryptography;
using System.Text;
using Engine;

namespace ZorbitUtils;

/// <summary>The device's operating system, model and unique id, from which the client identity is built.</summary>
public static class DeviceUtility
{
    const string SecureSettingsClass = "android.provider.Settings$Secure";
    const string AndroidIdSetting = "android_id";

    public static string GetDeviceOs() => Device.Facts.OperatingSystem;

    public static string GetDeviceModel() => Device.Facts.Model;

    /// <summary>
    /// The Android secure-settings device id. Where there is no Android runtime, a stable id of this
    /// machine and application instead; empty when the id cannot be read.
    /// </summary>
    public static string GetDeviceUniqueId()
    {
        if (Application.Platform == RuntimePlatform.Android) return GetAndroidId();
        return DesktopUniqueId(Device.Facts.MachineId, Application.Identifier);
    }

    static string GetAndroidId()
    {
        var bridge = Device.JavaBridge;
        if (bridge is null)
        {
            Log.Error("The device id cannot be read: there is no bridge to the Java runtime.");
            return string.Empty;
        }
        try
        {
            var activity = bridge.GetStatic(AndroidPlayer.ClassName, AndroidPlayer.CurrentActivityField);
            if (activity is null)
            {
                Log.Error("The device id cannot be read: there is no current activity.");
                return string.Empty;
            }
            var contentResolver = bridge.Call(activity, "getContentResolver");
            if (contentResolver is null)
            {
                Log.Error("The device id cannot be read: the activity has no content resolver.");
                return string.Empty;
            }
            return bridge.CallStatic(SecureSettingsClass, "getString", contentResolver, AndroidIdSetting) as string ?? string.Empty;
        }
        catch (Exception e)
        {
            Log.Exception(e, "The device id cannot be read");
            return string.Empty;
        }
    }

    /// <summary>
    /// A keyed one-way hash of the machine id: stable for this machine and application, different for
    /// every application, and it never gives the machine id away.
    /// </summary>
    internal static string DesktopUniqueId(string machineId, string applicationIdentifier)
    {
        var hash = HMACSHA256.HashData(Encoding.UTF8.GetBytes(applicationIdentifier), Encoding.UTF8.GetBytes(machineId));
        return Convert.ToHexStringLower(hash);
    }
}
