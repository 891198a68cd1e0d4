namespace GreenWave.Population;

/// <summary>
/// One simulated installation: the device it runs on, the folder of its data, the day it is installed
/// and how many sessions it plays on each day after, all drawn from the seed. Some skip a day now and
/// then, and some stop playing for good after a day (most often after their first).
/// </summary>
public sealed class Installation
{
    const double FirstDayShare = 0.4;
    const double PlaysOnALaterDay = 0.75;
    const double StopsAfterFirstDay = 0.3;
    const double StopsAfterALaterDay = 0.15;

    Installation(int number, DeviceModel model, SimulatedDevice device, string folder, int installDay, int[] sessionsPerDay)
    {
        Number = number;
        Model = model;
        Device = device;
        Folder = folder;
        InstallDay = installDay;
        SessionsPerDay = sessionsPerDay;
    }

    public int Number { get; }
    public DeviceModel Model { get; }
    public SimulatedDevice Device { get; }

    /// <summary>The application's data folder on this device: its key-value store lives there.</summary>
    public string Folder { get; }

    public string StorePath => Path.Combine(Folder, "store.db");

    /// <summary>The first day it plays, counted from the population's first day.</summary>
    public int InstallDay { get; }

    /// <summary>The sessions of each day; 0 on the days it does not play.</summary>
    public IReadOnlyList<int> SessionsPerDay { get; }

    public static Installation Draw(int seed, int number, int days, string root)
    {
        var random = Draws.For(seed, 1, number);
        var model = DeviceModels.Pick(random);
        string system = model.Systems[random.Next(model.Systems.Count)];
        var machineId = new byte[16];
        random.NextBytes(machineId);
        int installDay = days == 1 || random.Chance(FirstDayShare) ? 0 : random.Next(days);
        var sessions = new int[days];
        for (int day = installDay; day < days; day++)
        {
            if (day > installDay && !random.Chance(PlaysOnALaterDay)) continue;
            sessions[day] = random.Chance(0.5) ? 1 : random.Chance(0.6) ? 2 : 3;
            if (random.Chance(day == installDay ? StopsAfterFirstDay : StopsAfterALaterDay)) break;
        }
        var device = new SimulatedDevice(model.Name, system, Convert.ToHexStringLower(machineId));
        return new Installation(number, model, device, Path.Combine(root, number.ToString("D5", System.Globalization.CultureInfo.InvariantCulture)), installDay, sessions);
    }
}
