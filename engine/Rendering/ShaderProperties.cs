namespace Engine;

/// <summary>
/// The shader properties the window backend reads, by the names the car and lamp materials were made
/// with; the engine, the game and the tests all take them from here.
/// </summary>
public static class ShaderProperties
{
    /// <summary>Float of the lit shaders: while it is not 0 the surface gives off its <see cref="Material.EmissionColor"/>.</summary>
    public const string UseEmission = "_UseEmission";

    /// <summary>Float of the dissolve shader: sweeps the dissolve edge through the model, from <see cref="DissolveWhole"/> to <see cref="DissolveGone"/>.</summary>
    public const string DissolveValue = "Vector1_2D2E7A8C";

    /// <summary>Int of the dissolve shader: 1, the model dissolves away; 0, the model appears.</summary>
    public const string DissolveAway = "Boolean_3bc13471eec74eaea61d44c26baf510d";

    /// <summary>The dissolve value at which the model is whole, also when a material has none set.</summary>
    public const float DissolveWhole = 3.5f;

    /// <summary>The dissolve value at which the dissolve edge has passed the whole model.</summary>
    public const float DissolveGone = -1.5f;
}
