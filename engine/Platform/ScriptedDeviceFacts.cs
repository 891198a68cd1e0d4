/*
 * Supplies device facts from plain settable properties, so a test can replace a default before or
 * during a run.
 */
namespace Engine;

/// <summary>Device facts a test chooses.</summary>
public sealed class ScriptedDeviceFacts : IDeviceFacts
{
    public string OperatingSystem { get; set; } = "Scripted OS 1.0";
    public string Model { get; set; } = "Scripted Device";
    public string MachineId { get; set; } = "00000000000000000000000000000000";
}
