using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws every active mesh renderer: each sub-mesh with the material of its slot. Opaque surfaces go
/// first, gathered so that all copies of one sub-mesh with one material are a single instanced draw (the
/// software renderer pays dearly per draw); then those whose colour has alpha below 1, one by one, far to
/// near, without writing depth.
/// </summary>
internal sealed unsafe class MeshPass : IDisposable
{
    const string UseEmission = ShaderProperties.UseEmission;
    const string DissolveValue = ShaderProperties.DissolveValue;
    const string DissolveAway = ShaderProperties.DissolveAway;
    const float DissolveWhole = ShaderProperties.DissolveWhole;

    // rlgl's cull modes: which of OpenGL's faces is dropped.
    const int CullFront = 0;
    const int CullBack = 1;

    const int ForgetBatchesAfterFrames = 300;

    readonly SurfaceShader _lit = SurfaceShader.Load(Shaders.Lit, false, "LIT");
    readonly SurfaceShader _unlit = SurfaceShader.Load(Shaders.Unlit, false);
    readonly SurfaceShader _dissolve = SurfaceShader.Load(Shaders.Dissolve, false, "LIT", "DISSOLVE");
    readonly SurfaceShader _litInstanced = SurfaceShader.Load(Shaders.Lit, true, "LIT");
    readonly SurfaceShader _unlitInstanced = SurfaceShader.Load(Shaders.Unlit, true);
    readonly SurfaceShader _dissolveInstanced = SurfaceShader.Load(Shaders.Dissolve, true, "LIT", "DISSOLVE");
    readonly GpuMeshes _meshes = new();
    readonly GpuTextures _textures;
    readonly List<TransparentDraw> _transparent = new();
    readonly Dictionary<(Mesh mesh, int subMesh, Material material), Batch> _batches = new();
    readonly List<Batch> _activeBatches = new();
    readonly List<(Mesh, int, Material)> _staleBatches = new();
    readonly HashSet<string> _unknownShaders = new();
    int _frame;

    public MeshPass(GpuTextures textures) => _textures = textures;

    public int DrawCalls { get; private set; }

    public GpuMeshes Meshes => _meshes;

    /// <summary>The copies of one sub-mesh with one material this frame, their transforms already in raylib's layout.</summary>
    sealed class Batch
    {
        public GpuMeshes.Part Part;
        public Material Material = null!;
        public Matrix4x4[] Transforms = new Matrix4x4[8];
        public int Count;
        public int Frame;

        /// <summary>Squared distance from the camera to the nearest copy's centre this frame.</summary>
        public float Nearest;
    }

    /// <summary>
    /// Opaque batches are drawn nearest first, so the depth test throws away what lies behind them before it
    /// is shaded; the wide ground and road, whose centres are far, come last and are mostly rejected.
    /// </summary>
    // Sorting through a cached comparison delegate: sorting with a comparer object makes a new delegate each time.
    static readonly Comparison<Batch> NearestFirst = (a, b) => a.Nearest.CompareTo(b.Nearest);

    struct TransparentDraw
    {
        public float Distance;
        public MeshRenderer Renderer;
        public int SubMesh;
    }

    static readonly Comparison<TransparentDraw> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    public void Draw(SceneCache scene, in ViewSetup view)
    {
        DrawCalls = 0;
        _frame++;
        _meshes.BeginFrame();
        ForgetOldBatches();

        var light = scene.MainLight();
        var lightDirection = light is null ? -Vector3.UnitY : Vector3.Normalize(light.Transform.Forward);
        var lightColor = light is null ? Vector3.Zero : SurfaceShader.Rgb(light.Color) * light.Intensity;
        _lit.SetFrame(view.Position, lightDirection, lightColor);
        _unlit.SetFrame(view.Position, lightDirection, lightColor);
        _dissolve.SetFrame(view.Position, lightDirection, lightColor);
        _litInstanced.SetFrame(view.Position, lightDirection, lightColor);
        _unlitInstanced.SetFrame(view.Position, lightDirection, lightColor);
        _dissolveInstanced.SetFrame(view.Position, lightDirection, lightColor);

        _transparent.Clear();
        _activeBatches.Clear();
        var renderers = scene.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsDestroyed || !renderer.IsActiveAndEnabled || renderer.Mesh is not { } mesh) continue;
            var slots = renderer.MaterialSlots;
            if (slots.Count == 0) continue;
            var world = renderer.Transform.LocalToWorldMatrix;
            if (!IsVisible(mesh, world, view, out var centre)) continue;

            var parts = _meshes.Get(mesh);
            for (int s = 0; s < parts.Length && s < slots.Count; s++)
            {
                var material = slots[s];
                if (material is null || !parts[s].HasTriangles) continue;
                if (material.Color.A < 1f)
                {
                    _transparent.Add(new TransparentDraw { Distance = Vector3.DistanceSquared(centre, view.Position), Renderer = renderer, SubMesh = s });
                    continue;
                }
                Gather(mesh, s, parts[s], material, world, Vector3.DistanceSquared(centre, view.Position));
            }
        }

        _activeBatches.Sort(NearestFirst);
        // Opaque surfaces replace what is behind them; without blending the software renderer need not read it.
        Rlgl.DisableColorBlend();
        foreach (var batch in _activeBatches)
        {
            if (batch.Count == 1) DrawPart(batch.Part, batch.Material, batch.Transforms[0]);
            else DrawInstanced(batch);
        }
        Rlgl.EnableColorBlend();

        if (_transparent.Count == 0) return;
        _transparent.Sort(FarthestFirst);
        Rlgl.DisableDepthMask();
        foreach (var draw in _transparent)
        {
            var renderer = draw.Renderer;
            var parts = _meshes.Get(renderer.Mesh!);
            DrawPart(parts[draw.SubMesh], renderer.MaterialSlots[draw.SubMesh], ViewMath.ToRaylib(renderer.Transform.LocalToWorldMatrix));
        }
        Rlgl.EnableDepthMask();
    }

    static bool IsVisible(Mesh mesh, in Matrix4x4 world, in ViewSetup view, out Vector3 centre)
    {
        var bounds = mesh.Bounds;
        centre = Vector3.Transform(bounds.Center, world);
        float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
        return view.Frustum.Intersects(centre, bounds.Size.Length() * 0.5f * scale);
    }

    void Gather(Mesh mesh, int subMesh, in GpuMeshes.Part part, Material material, in Matrix4x4 world, float distance)
    {
        var key = (mesh, subMesh, material);
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new Batch { Material = material };
            _batches[key] = batch;
        }
        if (batch.Frame != _frame)
        {
            batch.Frame = _frame;
            batch.Count = 0;
            batch.Part = part;
            batch.Nearest = float.PositiveInfinity;
            _activeBatches.Add(batch);
        }
        if (distance < batch.Nearest) batch.Nearest = distance;
        if (batch.Count == batch.Transforms.Length) Array.Resize(ref batch.Transforms, batch.Count * 2);
        batch.Transforms[batch.Count++] = ViewMath.ToRaylib(world);
    }

    void ForgetOldBatches()
    {
        if (_frame % ForgetBatchesAfterFrames != 0) return;
        foreach (var (key, batch) in _batches)
            if (_frame - batch.Frame > ForgetBatchesAfterFrames) _staleBatches.Add(key);
        foreach (var key in _staleBatches) _batches.Remove(key);
        _staleBatches.Clear();
    }

    /// <summary>One sub-mesh with one material; <paramref name="transform"/> is already in raylib's layout.</summary>
    void DrawPart(in GpuMeshes.Part part, Material material, in Matrix4x4 transform)
    {
        var shader = Prepare(part, material, instanced: false);
        RL.DrawMesh(part.Mesh, shader.Material, transform);
        DrawCalls++;
    }

    void DrawInstanced(Batch batch)
    {
        var shader = Prepare(batch.Part, batch.Material, instanced: true);
        fixed (Matrix4x4* transforms = batch.Transforms)
            RL.DrawMeshInstanced(batch.Part.Mesh, shader.Material, transforms, batch.Count);
        DrawCalls++;
    }

    SurfaceShader Prepare(in GpuMeshes.Part part, Material material, bool instanced)
    {
        var shader = ShaderFor(material, instanced);
        shader.Material.Maps[0].Color = Colors.ToRaylib(material.Color);
        shader.Material.Maps[0].Texture = _textures.Get(material.Texture);
        if (shader.IsLit)
            shader.SetEmission(material.GetFloat(UseEmission) != 0f ? SurfaceShader.Rgb(material.EmissionColor) : Vector3.Zero);
        if (shader.IsDissolve)
        {
            float value = material.Floats.TryGetValue(DissolveValue, out var v) ? v : DissolveWhole;
            bool away = !material.Ints.TryGetValue(DissolveAway, out var flag) || flag == 1;
            shader.SetDissolve(value, away);
            // Through the cut the inside of the model shows, so both sides are drawn.
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(part.WindsAlongNormals ? CullFront : CullBack);
        }
        return shader;
    }

    SurfaceShader ShaderFor(Material material, bool instanced)
    {
        switch (material.Shader)
        {
            case Shaders.Lit: return instanced ? _litInstanced : _lit;
            case Shaders.Unlit: return instanced ? _unlitInstanced : _unlit;
            case Shaders.Dissolve: return instanced ? _dissolveInstanced : _dissolve;
        }
        if (_unknownShaders.Add(material.Shader))
            Log.Warning($"Material '{material.Name}' asks for shader '{material.Shader}', which the window does not have; it is drawn lit.");
        return instanced ? _litInstanced : _lit;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _lit.Dispose();
        _unlit.Dispose();
        _dissolve.Dispose();
        _litInstanced.Dispose();
        _unlitInstanced.Dispose();
        _dissolveInstanced.Dispose();
    }
}
