using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The screen-space interface: canvases by sort order, then each canvas's elements depth-first in
/// hierarchy order, so later elements lie on top. Everything goes through our interface shader, which cuts
/// rounded corners from the shape each quad carries, so consecutive elements on one texture share a draw.
/// </summary>
internal sealed unsafe class UiPass : IDisposable
{
    readonly Shader _shader;
    readonly GpuTextures _textures;
    readonly FontSet _font;
    readonly List<UiCanvas> _canvases = new();
    readonly List<Component> _elements = new();
    int _screenWidth, _screenHeight;

    public UiPass(GpuTextures textures, FontSet font)
    {
        _textures = textures;
        _font = font;
        _shader = RL.LoadShaderFromMemory(SurfaceShader.ReadSource("ui.vert"), SurfaceShader.ReadSource("ui.frag"));
        if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("The interface shader did not compile; see the log above.");
    }

    public void Draw(SceneCache scene, int screenWidth, int screenHeight)
    {
        _screenWidth = screenWidth;
        _screenHeight = screenHeight;
        CollectDrawOrder(scene);
        RL.BeginShaderMode(_shader);
        for (int i = 0; i < _elements.Count; i++)
        {
            switch (_elements[i])
            {
                case UiImage image: DrawImage(image); break;
                case UiSlider slider: DrawSlider(slider); break;
                case UiText text: DrawText(text); break;
            }
        }
        RL.EndShaderMode();
    }

    // Interim draw order, the rule the engine's interface system documents; switch to its listing once it lands.
    void CollectDrawOrder(SceneCache scene)
    {
        _canvases.Clear();
        var all = scene.Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            var canvas = all[i];
            if (canvas.IsDestroyed || !canvas.IsActiveAndEnabled) continue;
            // Insertion keeps canvases of equal order in creation order.
            int at = _canvases.Count;
            while (at > 0 && _canvases[at - 1].SortOrder > canvas.SortOrder) at--;
            _canvases.Insert(at, canvas);
        }
        _elements.Clear();
        for (int i = 0; i < _canvases.Count; i++) Collect(_canvases[i].Transform, isCanvasRoot: true);
    }

    void Collect(Transform node, bool isCanvasRoot)
    {
        var go = node.GameObject;
        if (!go.ActiveInHierarchy) return;
        // A canvas inside another is drawn in its own turn.
        if (!isCanvasRoot && go.GetComponent<UiCanvas>() is not null) return;
        if (go.GetComponent<UiImage>() is { } image && image.Enabled) _elements.Add(image);
        if (go.GetComponent<UiSlider>() is { } slider && slider.Enabled) _elements.Add(slider);
        if (go.GetComponent<UiText>() is { } text && text.Enabled) _elements.Add(text);
        for (int i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), isCanvasRoot: false);
    }

    bool Place(Component element, out Rect rect, out float scale)
    {
        rect = default;
        scale = 1f;
        var layout = element.GetComponent<UiRect>();
        if (layout is null) return false;
        rect = UiLayout.ScreenRect(layout, _screenWidth, _screenHeight);
        var canvas = element.GameObject.GetComponentInParent<UiCanvas>();
        if (canvas is not null) scale = UiLayout.ScaleFactor(canvas, _screenWidth, _screenHeight);
        return rect.Width > 0 && rect.Height > 0;
    }

    void DrawImage(UiImage image)
    {
        if (!Place(image, out var rect, out float scale)) return;
        var color = image.Color;
        if (image.GetComponent<UiButton>() is { IsPressed: true } button) color *= button.PressedTint;
        float fill = image.Fill == ImageFill.None ? 1f : MathUtil.Clamp01(image.FillAmount);
        if (fill <= 0f) return;
        var texture = _textures.Get(image.Sprite);
        // The shape stays that of the whole image; the fill only cuts how much of it is emitted.
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (image.Fill == ImageFill.Horizontal) u1 = fill;
        else if (image.Fill == ImageFill.Vertical) v0 = 1f - fill;
        RoundedQuad(rect, image.CornerRadius * scale, texture, color, u0, v0, u1, v1);
    }

    void DrawSlider(UiSlider slider)
    {
        if (!Place(slider, out var rect, out float scale)) return;
        float radius = slider.CornerRadius * scale;
        RoundedQuad(rect, radius, _textures.White, slider.BackgroundColor, 0, 0, 1, 1);
        float fillWidth = rect.Width * slider.Value;
        if (fillWidth >= 0.5f)
            RoundedQuad(rect with { Width = fillWidth }, radius, _textures.White, slider.FillColor, 0, 0, 1, 1);
        if (slider.Handle is { } handle)
        {
            float size = rect.Height * 1.6f;
            var at = new Rect(rect.X + fillWidth - size * 0.5f, rect.Y + (rect.Height - size) * 0.5f, size, size);
            RoundedQuad(at, 0f, _textures.Get(handle), Color.White, 0, 0, 1, 1);
        }
    }

    void DrawText(UiText text)
    {
        if (!Place(text, out var rect, out float scale)) return;
        _font.DrawAligned(text.Text, rect, text.FontSize * scale, text.Alignment, Colors.ToRaylib(text.Color),
            text.OutlineWidth * scale, Colors.ToRaylib(text.OutlineColor));
    }

    /// <summary>A quad over the part of <paramref name="rect"/> between the given texture coordinates, cut to rounded corners.</summary>
    static void RoundedQuad(Rect rect, float radius, RTexture texture, Color color, float u0, float v0, float u1, float v1)
    {
        var c = Colors.ToRaylib(color);
        float x0 = rect.X + u0 * rect.Width, x1 = rect.X + u1 * rect.Width;
        float y0 = rect.Y + v0 * rect.Height, y1 = rect.Y + v1 * rect.Height;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(radius, 1f, 0f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(x1, y0);
        Rlgl.End();
        // Whatever raylib draws next without setting a normal of its own stays uncut.
        Rlgl.Normal3f(0f, 0f, 1f);
    }

    public void Dispose() => RL.UnloadShader(_shader);
}
