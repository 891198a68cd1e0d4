using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Facts of the desktop machine. On Linux the model is the firmware's product name and the machine id
/// the one the system keeps for itself; elsewhere, or when those files are unreadable, plainer values
/// stand in. Files are read once.
/// </summary>
public sealed class DesktopDeviceFacts : IDeviceFacts
{
    public const string ProductNamePath = "/sys/class/dmi/id/product_name";
    public static readonly IReadOnlyList<string> MachineIdPaths = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    readonly Lazy<string> _model;
    readonly Lazy<string> _machineId;

    public DesktopDeviceFacts() : this(ProductNamePath, MachineIdPaths) { }

    public DesktopDeviceFacts(string productNamePath, IReadOnlyList<string> machineIdPaths)
    {
        _model = new Lazy<string>(() => ReadFirstLine(productNamePath) ?? $"Desktop ({RuntimeInformation.OSArchitecture})");
        _machineId = new Lazy<string>(() =>
        {
            foreach (var path in machineIdPaths)
                if (ReadFirstLine(path) is { } id) return id;
            return Environment.MachineName;
        });
    }

    public string OperatingSystem => RuntimeInformation.OSDescription;

    public string Model => _model.Value;

    public string MachineId => _machineId.Value;

    static string? ReadFirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            string? line = reader.ReadLine()?.Trim();
            return string.IsNullOrEmpty(line) ? null : line;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
