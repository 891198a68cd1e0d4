using Engine;

namespace App;

public static class Autopilots
{
    /// <summary>An autopilot that plays every level from now on, through the given pointer.</summary>
    public static Autopilot Start(ScriptedInput pointer)
    {
        var autopilot = new GameObject("Autopilot").AddComponent<Autopilot>();
        autopilot.Pointer = pointer;
        return autopilot;
    }
}
