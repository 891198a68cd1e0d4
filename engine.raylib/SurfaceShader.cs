using System.Numerics;
using System.Reflection;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;

namespace Engine.Raylib;

/// <summary>One of our mesh shaders ("lit", "unlit", "dissolve") with its uniform locations and the raylib material that carries it.</summary>
internal sealed unsafe class SurfaceShader : IDisposable
{
    readonly int _viewPos, _fogColor, _fogRange, _lightDir, _lightColor, _ambient, _emission, _dissolveValue, _dissolveAway;

    SurfaceShader(string name, Shader shader)
    {
        Name = name;
        Shader = shader;
        Material = RL.LoadMaterialDefault();
        Material.Shader = shader;
        _viewPos = RL.GetShaderLocation(shader, "viewPos");
        _fogColor = RL.GetShaderLocation(shader, "fogColor");
        _fogRange = RL.GetShaderLocation(shader, "fogRange");
        _lightDir = RL.GetShaderLocation(shader, "lightDir");
        _lightColor = RL.GetShaderLocation(shader, "lightColor");
        _ambient = RL.GetShaderLocation(shader, "ambientColor");
        _emission = RL.GetShaderLocation(shader, "emission");
        _dissolveValue = RL.GetShaderLocation(shader, "dissolveValue");
        _dissolveAway = RL.GetShaderLocation(shader, "dissolveAway");
    }

    public string Name { get; }
    public Shader Shader { get; }

    /// <summary>The material handed to raylib's mesh drawing; its diffuse map's colour and texture are set per draw.</summary>
    public RMaterial Material;

    public bool IsLit => _lightDir >= 0;
    public bool IsDissolve => _dissolveValue >= 0;

    /// <summary>Compiles a variant; an instanced one takes its model transforms as a per-instance attribute.</summary>
    public static SurfaceShader Load(string name, bool instanced, params string[] defines)
    {
        string header = "#version 330\n" + (instanced ? "#define INSTANCED\n" : "") + string.Concat(defines.Select(d => $"#define {d}\n"));
        var shader = RL.LoadShaderFromMemory(header + ReadSource("mesh.vert"), header + ReadSource("surface.frag"));
        if (!RL.IsShaderValid(shader)) throw new InvalidOperationException($"The '{name}' shader did not compile; see the log above.");
        // raylib's instanced drawing feeds the transforms to whatever its model-matrix location names.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        return new SurfaceShader(name, shader);
    }

    internal static string ReadSource(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("shaders/" + file)
            ?? throw new InvalidOperationException($"Shader source '{file}' is missing from the assembly.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>Values shared by every draw of a frame.</summary>
    public void SetFrame(Vector3 viewPosition, Vector3 lightDirection, Vector3 lightColor)
    {
        Set(_viewPos, viewPosition);
        Set(_fogColor, Rgb(RenderSettings.FogColor));
        Set(_fogRange, new Vector2(RenderSettings.FogStart, RenderSettings.FogEnd));
        Set(_lightDir, lightDirection);
        Set(_lightColor, lightColor);
        Set(_ambient, Rgb(RenderSettings.AmbientColor));
    }

    public void SetEmission(Vector3 emission) => Set(_emission, emission);

    public void SetDissolve(float value, bool away)
    {
        if (_dissolveValue < 0) return;
        RL.SetShaderValue(Shader, _dissolveValue, &value, ShaderUniformDataType.Float);
        int flag = away ? 1 : 0;
        RL.SetShaderValue(Shader, _dissolveAway, &flag, ShaderUniformDataType.Int);
    }

    internal static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    void Set(int location, Vector3 value)
    {
        if (location >= 0) RL.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec3);
    }

    void Set(int location, Vector2 value)
    {
        if (location >= 0) RL.SetShaderValue(Shader, location, &value, ShaderUniformDataType.Vec2);
    }

    public void Dispose()
    {
        // The material's maps belong to raylib's default material allocation; the shader is ours to unload.
        RL.UnloadShader(Shader);
        RL.MemFree(Material.Maps);
    }
}
