using Engine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>
/// The client's device (its id, model and system) comes from the device its run's options name, so runs
/// side by side in one process stand for different devices, each as stable as a real one.
/// </summary>
public sealed class DeviceIdentityTests
{
    static readonly ScriptedDeviceFacts Phone = new() { Model = "Google Pixel 7", OperatingSystem = "Android OS 14 / API-34", MachineId = "5a0c4e1f9b2d7a6c8e3f1b0d2c4a6e8f" };
    static readonly ScriptedDeviceFacts Tablet = new() { Model = "samsung SM-X200", OperatingSystem = "Android OS 13 / API-33", MachineId = "c7e9b1d3f5a7092b4d6f8a0c2e4b6d8f" };

    static (string id, string model, string os) Registered(ZorGmConfig config) => (config.DeviceId, config.DeviceModel, config.DeviceOs);

    [Fact]
    public async Task Two_runs_side_by_side_on_two_threads_each_register_the_device_their_options_name()
    {
        using var bothBuilt = new Barrier(2);
        (string id, string model, string os) Register(IDeviceFacts device)
        {
            using var watch = ErrorWatch.Hold();
            using var run = new ClientRun(device: device);
            if (!bothBuilt.SignalAndWait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The other run was never built.");
            var config = new ZorGmConfig(7, "s");
            // Both identities are made while both runs are alive, so neither can have taken the other's.
            if (!bothBuilt.SignalAndWait(TimeSpan.FromSeconds(30))) throw new TimeoutException("The other run never registered.");
            return Registered(config);
        }

        var phone = Task.Factory.StartNew(() => Register(Phone), TaskCreationOptions.LongRunning);
        var tablet = Task.Factory.StartNew(() => Register(Tablet), TaskCreationOptions.LongRunning);
        var seen = await Task.WhenAll(phone, tablet);

        Assert.Equal((Phone.Model, Phone.OperatingSystem), (seen[0].model, seen[0].os));
        Assert.Equal((Tablet.Model, Tablet.OperatingSystem), (seen[1].model, seen[1].os));
        Assert.NotEqual(seen[0].id, seen[1].id);
        // The id belongs to the device: a later run of it alone, in a fresh folder, gets the same one, and
        // a run that names no device gets the machine's own, which is neither.
        using (var alone = new ClientRun(device: Phone)) Assert.Equal(seen[0].id, new ZorGmConfig(7, "s").DeviceId);
        using var machine = new ClientRun();
        Assert.DoesNotContain(new ZorGmConfig(7, "s").DeviceId, seen.Select(s => s.id));
    }
}
