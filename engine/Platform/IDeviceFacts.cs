namespace Engine;

/// <summary>What the platform tells about the device it runs on.</summary>
public interface IDeviceFacts
{
    /// <summary>The operating system's name and version, as the platform describes it.</summary>
    string OperatingSystem { get; }

    /// <summary>The device's model name.</summary>
    string Model { get; }

    /// <summary>
    /// An id that stays the same for this machine across runs. It identifies the machine to anyone who
    /// reads it, so it is only ever handed on through a one-way hash.
    /// </summary>
    string MachineId { get; }
}
