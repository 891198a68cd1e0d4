namespace Engine;

/// <summary>
/// How a surface is drawn: a shader of ours by name, a colour, an optional texture, and named float and
/// int properties that the shader reads. Materials are shared by reference between renderers.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    public Material(string name, string shader = Shaders.Lit)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }

    /// <summary>One of <see cref="Shaders"/>.</summary>
    public string Shader { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>Light the surface gives off itself, used while the float property <see cref="ShaderProperties.UseEmission"/> is not 0.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    public Texture2D? Texture { get; set; }

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetInt(string name, int value) => _ints[name] = value;

    public int GetInt(string name) => _ints.TryGetValue(name, out var v) ? v : 0;

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _ints.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, int> Ints => _ints;

    public Material Copy(string? name = null)
    {
        var copy = new Material(name ?? Name, Shader) { Color = Color, EmissionColor = EmissionColor, Texture = Texture };
        foreach (var (k, v) in _floats) copy._floats[k] = v;
        foreach (var (k, v) in _ints) copy._ints[k] = v;
        return copy;
    }

    public override string ToString() => Name;
}

/// <summary>The shaders the window backend provides.</summary>
public static class Shaders
{
    /// <summary>Directional light, ambient and fog; honours <see cref="ShaderProperties.UseEmission"/> with <see cref="Material.EmissionColor"/>.</summary>
    public const string Lit = "lit";

    /// <summary>Flat colour (times texture), no lighting; for lamps, markings and effects.</summary>
    public const string Unlit = "unlit";

    /// <summary>
    /// Lit, and dissolves with a transition value: the float <see cref="ShaderProperties.DissolveValue"/>
    /// sweeps a dissolve edge through the model and the int <see cref="ShaderProperties.DissolveAway"/>
    /// picks the direction.
    /// </summary>
    public const string Dissolve = "dissolve";
}
