using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws a frame from the scene graph alone: meshes, then trails, particles and world text, then the
/// interface, the debug overlay and the software pointer. The scene is drawn at the application's render
/// resolution: where that differs from the screen's, into a texture of its own that is stretched over
/// the screen, so that a lower resolution draws fewer pixels; the interface, the overlay and the pointer
/// are always drawn at the screen's resolution, so text stays sharp. A frame goes straight into the
/// window, or, while <see cref="CaptureFrames"/> is on or the screen differs in size from the window,
/// into a render texture of the screen's size that is then shown stretched over the window. Screenshots
/// are read back from that texture, never from the window's buffers. Needs an open window (a GL context).
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    const int GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlOne = 1, GlFuncAdd = 0x8006;

    readonly SceneCache _scene = new();
    readonly GpuTextures _textures;
    readonly FontSet _font;
    readonly MeshPass _meshes;
    readonly EffectsPass _effects;
    readonly UiPass _ui;
    readonly OverlayPass _overlay;
    readonly PointerPass _pointer;
    RenderTexture2D _target, _sceneTarget;
    bool _hasTarget, _hasSceneTarget;
    bool _drewFrame;
    bool _throughTexture;
    bool _presentExact, _presentFilterSet;

    /// <summary>A renderer whose font was started before the window opened (<see cref="FontSet.Prepare"/>).</summary>
    internal RaylibRenderer(FontAtlases? font)
    {
        _textures = new GpuTextures();
        _font = FontSet.Load(font);
        _meshes = new MeshPass(_textures);
        _effects = new EffectsPass(_font);
        _ui = new UiPass(_textures, _font);
        _overlay = new OverlayPass(_font);
        _pointer = new PointerPass(_textures);
    }

    /// <summary>Mesh draws issued in the last frame, after culling.</summary>
    public int DrawCalls => _meshes.DrawCalls;

    /// <summary>Mesh uploads so far; it stays put while the same meshes are drawn.</summary>
    public int MeshUploads => _meshes.Meshes.UploadCount;

    public bool HasTrueTypeFont => _font.IsTrueType;

    /// <summary>
    /// Keeps every frame in the render texture so that <see cref="SaveScreenshot"/> can write it. Off, a
    /// frame of the window's own size goes straight to the window, which the software renderer draws
    /// markedly faster than a texture it must finish and then copy.
    /// </summary>
    public bool CaptureFrames { get; set; }

    public void Render(EngineRuntime runtime)
    {
        var app = runtime.App;
        int width = Math.Max(1, app.ScreenWidth), height = Math.Max(1, app.ScreenHeight);
        int sceneWidth = Math.Max(1, app.RenderWidth), sceneHeight = Math.Max(1, app.RenderHeight);
        bool scaled = sceneWidth != width || sceneHeight != height;
        _throughTexture = CaptureFrames || width != RL.GetScreenWidth() || height != RL.GetScreenHeight();
        _scene.Refresh(runtime.World);
        var camera = _scene.MainCamera();

        if (scaled)
        {
            EnsureSceneTarget(sceneWidth, sceneHeight);
            RL.BeginTextureMode(_sceneTarget);
            DrawScene(camera, sceneWidth, sceneHeight);
            RL.EndBlendMode();
            RL.EndTextureMode();
        }
        if (_throughTexture)
        {
            EnsureTarget(width, height);
            RL.BeginTextureMode(_target);
        }
        if (scaled)
        {
            // The scene's texture is opaque and covers the screen, so it is copied over whatever was there.
            RL.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, sceneWidth, -sceneHeight),
                new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
            BeginBlending();
        }
        else DrawScene(camera, width, height);
        _ui.Draw(runtime.World);
        _overlay.Draw(runtime);
        _pointer.Draw(runtime);

        RL.EndBlendMode();
        if (_throughTexture)
        {
            RL.EndTextureMode();
            _drewFrame = true;
        }
        else
        {
            Rlgl.DrawRenderBatchActive();
            _drewFrame = false;
        }
    }

    /// <summary>Clears and draws the world at the given size; leaves the blending on for what follows.</summary>
    void DrawScene(Camera? camera, int width, int height)
    {
        BeginBlending();
        RL.ClearBackground(Colors.ToRaylib((camera?.BackgroundColor ?? Color.Black).WithAlpha(1f)));
        if (camera is null) return;
        var view = new ViewSetup(camera, width, height);
        Begin3D(view);
        _meshes.Draw(_scene, view);
        _effects.Draw(_scene, view);
        End3D();
    }

    static void BeginBlending()
    {
        // Alpha is blended on its own terms so that the target stays opaque under see-through surfaces.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
    }

    static void Begin3D(in ViewSetup view)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixProjection(ViewMath.ToRaylib(view.Projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(ViewMath.ToRaylib(view.View));
        Rlgl.EnableDepthTest();
    }

    static void End3D()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        // Back to raylib's own culling for its 2D shapes.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
    }

    void EnsureTarget(int width, int height)
    {
        if (_hasTarget && _target.Texture.Width == width && _target.Texture.Height == height) return;
        if (_hasTarget) RL.UnloadRenderTexture(_target);
        _target = RL.LoadRenderTexture(width, height);
        _hasTarget = true;
        _presentFilterSet = false;
        _drewFrame = false;
    }

    void EnsureSceneTarget(int width, int height)
    {
        if (_hasSceneTarget && _sceneTarget.Texture.Width == width && _sceneTarget.Texture.Height == height) return;
        if (_hasSceneTarget) RL.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = RL.LoadRenderTexture(width, height);
        _hasSceneTarget = true;
        RL.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Shows a frame drawn into the texture stretched over the window; call before the window's end of drawing.</summary>
    public void Present(int windowWidth, int windowHeight)
    {
        if (!_throughTexture || !_hasTarget) return;
        RL.ClearBackground(Raylib_cs.Color.Black);
        var texture = _target.Texture;
        // A pixel-for-pixel copy needs no filtering, and the software renderer is much quicker without it.
        bool exact = windowWidth == texture.Width && windowHeight == texture.Height;
        if (exact != _presentExact || !_presentFilterSet)
        {
            RL.SetTextureFilter(texture, exact ? TextureFilter.Point : TextureFilter.Bilinear);
            _presentExact = exact;
            _presentFilterSet = true;
        }
        // Render textures are stored bottom row first, hence the negative source height.
        RL.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    /// <summary>
    /// Writes the last drawn frame, read back from the render texture, in the format the file name's ending
    /// picks (.png, or .jpg for JPEG); false if there is none.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!_hasTarget || !_drewFrame)
        {
            Log.Error($"The last frame was not kept (turn on {nameof(CaptureFrames)} before it is drawn); no screenshot is written to '{path}'.");
            return false;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var image = RL.LoadImageFromTexture(_target.Texture);
        try
        {
            RL.ImageFlipVertical(ref image);
            if (image.Format == PixelFormat.UncompressedR8G8B8A8)
            {
                byte* pixels = (byte*)image.Data;
                for (int i = 0, n = image.Width * image.Height; i < n; i++) pixels[i * 4 + 3] = 255;
            }
            bool written = RL.ExportImage(image, path);
            if (!written) Log.Error($"The screenshot could not be written to '{path}'.");
            return written;
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_hasTarget) RL.UnloadRenderTexture(_target);
        if (_hasSceneTarget) RL.UnloadRenderTexture(_sceneTarget);
        _hasTarget = _hasSceneTarget = false;
        _ui.Dispose();
        _effects.Dispose();
        _meshes.Dispose();
        _font.Dispose();
        _textures.Dispose();
    }
}
