using Engine;

namespace App;

/// <summary>What ended a lost level: a counting light ran out, the car hit traffic, or the red-light bar filled and the stopper came down.</summary>
public enum LossCause
{
    RedLight,
    Crash,
    Stopper,
}

public static class LossCauses
{
    /// <summary>
    /// Which cause lost the level, read from the scene in the frame the level was lost: the game's components
    /// report a loss without saying why, but each leaves its own mark in that frame. Null when none shows.
    /// </summary>
    public static LossCause? Of(World world)
    {
        foreach (var light in world.FindAll<LightManager>())
            if (light._lightEnum == LightManager.LightEnum.RedLight) return LossCause.RedLight;
        // Only a crash throws the car out of its movement.
        if (world.FindFirst<CarMove>() is { _moveEnum: MoveEnum.Exit }) return LossCause.Crash;
        if (world.FindFirst<SliderCanvasManager>() is { _lightEnum: SliderCanvasManager.LightEnum.End } bar
            && bar.CurrentRedLightTime >= bar.RedLightTime)
            return LossCause.Stopper;
        return null;
    }
}
