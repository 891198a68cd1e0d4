/*
 * Checks how DesktopDeviceFacts picks its model and machine id, using real files in a temporary
 * folder. xUnit creates a new instance for each test, so a test gets its own folder, which Dispose
 * deletes.
 */
using Engine;

namespace Foundation.Tests;

public sealed class DesktopDeviceFactsTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("device-facts-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// With null content nothing is written, so the returned path names a file that does not exist.
    /// </summary>
    string File(string name, string? content)
    {
        string path = Path.Combine(_folder, name);
        if (content is not null) System.IO.File.WriteAllText(path, content);
        return path;
    }

    [Fact]
    public void The_model_and_machine_id_are_read_from_the_first_file_that_has_them()
    {
        // The missing and blank id files are passed over, "abc123\n" is trimmed and taken, and
        // "zzz" is not reached.
        var facts = new DesktopDeviceFacts(File("product_name", "  ThinkPad X1 Carbon  \n"),
            [File("missing", null), File("empty", "\n"), File("machine-id", "abc123\n"), File("later", "zzz\n")]);
        Assert.Equal(("ThinkPad X1 Carbon", "abc123"), (facts.Model, facts.MachineId));
        Assert.False(string.IsNullOrWhiteSpace(facts.OperatingSystem));
    }

    [Fact]
    public void Without_those_files_plainer_values_stand_in()
    {
        var facts = new DesktopDeviceFacts(File("missing", null), [File("also-missing", null)]);
        Assert.StartsWith("Desktop (", facts.Model);
        Assert.Equal(Environment.MachineName, facts.MachineId);
    }
}
