using System.Globalization;
using ZorbitGM;

namespace GreenWave.Population;

/// <summary>The client's names of the steps it times: the game's start, and each level by its number from 1.</summary>
public static class StepNames
{
    public const string GameStart = ZorGmPlayerProgress.GameStartStepName;

    public static string Level(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);
}
