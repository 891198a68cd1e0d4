namespace Engine;

internal static class PathMath
{
    /// <summary>Limits a fraction to 0..1; NaN becomes 0 so a bad value never spreads into positions.</summary>
    public static double Clamp01(double value) => value > 0 ? (value < 1 ? value : 1) : 0;
}
