using Engine;

namespace GreenWave.Population;

/// <summary>A phone model the population plays on: the frame rate the game reaches on it and the systems it runs.</summary>
public sealed record DeviceModel(string Name, int FramesPerSecond, int Share, IReadOnlyList<string> Systems);

/// <summary>What one simulated device tells the engine about itself.</summary>
public sealed record SimulatedDevice(string Model, string OperatingSystem, string MachineId) : IDeviceFacts;

/// <summary>
/// A handful of phones as the game's players have them, from fast to slow, each with a share of the
/// players and the system texts an Android player reports, so what the tracker learns by model has
/// something to tell: a slower phone reaches fewer frames a second.
/// </summary>
public static class DeviceModels
{
    public static readonly IReadOnlyList<DeviceModel> All =
    [
        new("samsung SM-S911B", 60, 12, ["Android OS 14 / API-34 (UP1A.231005.007/S911BXXS3BXA2)", "Android OS 13 / API-33 (TP1A.220624.014/S911BXXU2AWF1)"]),
        new("Google Pixel 7", 60, 10, ["Android OS 14 / API-34 (AP1A.240305.019.A1)", "Android OS 15 / API-35 (AP3A.241005.015)"]),
        new("samsung SM-A155F", 60, 22, ["Android OS 14 / API-34 (UP1A.231005.007/A155FXXU1AXA1)"]),
        new("Xiaomi Redmi Note 12", 45, 20, ["Android OS 13 / API-33 (TKQ1.221114.001/V14.0.5.0.TMGMIXM)", "Android OS 14 / API-34 (UKQ1.230917.001/V816.0.3.0.UMGMIXM)"]),
        new("motorola moto g(30)", 30, 18, ["Android OS 12 / API-31 (S0RHS32.36-26-9)", "Android OS 11 / API-30 (RRH31.Q3-46-138)"]),
        new("Xiaomi Redmi 9A", 24, 18, ["Android OS 11 / API-30 (RP1A.200720.011/V12.5.4.0.RCDMIXM)", "Android OS 10 / API-29 (QP1A.190711.020/V12.0.6.0.QCDMIXM)"]),
    ];

    public static DeviceModel Pick(Random random)
    {
        int ticket = random.Next(All.Sum(model => model.Share));
        foreach (var model in All)
        {
            if (ticket < model.Share) return model;
            ticket -= model.Share;
        }
        return All[^1];
    }
}
