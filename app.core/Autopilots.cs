using Engine;

namespace App;

public static class Autopilots
{
    /// <summary>An autopilot that plays every level from now on, through the given pointer.</summary>
    public static Autopilot Start(ScriptedInput pointer) => Start(pointer, choicesSeed: null);

    /// <summary>An autopilot whose choices between near-equal lanes follow the seed; without one it plays every run alike.</summary>
    public static Autopilot Start(ScriptedInput pointer, int? choicesSeed)
    {
        var autopilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        autopilot.Pointer = pointer;
        if (choicesSeed is { } seed) autopilot.Choices = new System.Random(seed);
        return autopilot;
    }
}
