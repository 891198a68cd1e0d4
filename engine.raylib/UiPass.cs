using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The screen-space interface, drawn in <see cref="UiSystem.DrawOrder"/>, the order the button hit-test
/// also walks, so the element drawn on top is the one a press lands on. Rectangles, scales, button tints
/// and fills all come from the engine's components, so what is drawn cannot disagree with what they
/// report. Everything goes through our interface shader, which cuts rounded corners from the shape each
/// quad carries, so consecutive elements on one texture share a draw.
/// </summary>
internal sealed unsafe class UiPass : IDisposable
{
    static readonly Rect Whole = new(0f, 0f, 1f, 1f);

    readonly Shader _shader;
    readonly GpuTextures _textures;
    readonly FontSet _font;
    readonly List<UiDrawItem> _order = new();

    public UiPass(GpuTextures textures, FontSet font)
    {
        _textures = textures;
        _font = font;
        _shader = RL.LoadShaderFromMemory(SurfaceShader.ReadSource("ui.vert"), SurfaceShader.ReadSource("ui.frag"));
        if (!RL.IsShaderValid(_shader)) throw new InvalidOperationException("The interface shader did not compile; see the log above.");
    }

    public void Draw(World world)
    {
        UiSystem.DrawOrder(world, _order);
        if (_order.Count == 0) return;
        RL.BeginShaderMode(_shader);
        for (int i = 0; i < _order.Count; i++)
        {
            var item = _order[i];
            var rect = item.Rect.ScreenRect;
            if (!(rect.Width > 0f) || !(rect.Height > 0f)) continue;
            float scale = item.Canvas.ScaleFactor;
            var go = item.GameObject;
            // One object may carry several of these; they stack in this order.
            if (go.GetComponent<UiImage>() is { Enabled: true } image) DrawImage(image, rect, scale);
            if (go.GetComponent<UiSlider>() is { Enabled: true } slider) DrawSlider(slider, rect, scale);
            if (go.GetComponent<UiText>() is { Enabled: true } text) DrawText(text, rect, scale);
        }
        RL.EndShaderMode();
    }

    void DrawImage(UiImage image, Rect rect, float scale)
    {
        var part = image.FilledPart;
        if (!(part.Width > 0f) || !(part.Height > 0f)) return;
        var color = image.Color;
        if (image.GetComponent<UiButton>() is { } button) color *= button.CurrentTint;
        // The shape stays that of the whole image; the fill only cuts how much of it is emitted, and the
        // same part of the sprite shows, so a fill crops rather than squeezes it.
        RoundedQuad(image.FilledRect(rect), part, image.CornerRadius * scale, _textures.Get(image.Sprite), color);
    }

    void DrawSlider(UiSlider slider, Rect rect, float scale)
    {
        float radius = slider.CornerRadius * scale;
        RoundedQuad(rect, Whole, radius, _textures.White, slider.BackgroundColor);
        var fill = slider.FillRect(rect);
        // The fill is a rounded bar of its own; under half a pixel there is nothing to see of it.
        if (fill.Width >= 0.5f) RoundedQuad(fill, Whole, radius, _textures.White, slider.FillColor);
        if (slider.Handle is { } handle)
        {
            float size = rect.Height * 1.6f;
            var centre = slider.HandleCentre(rect);
            RoundedQuad(new Rect(centre.X - size * 0.5f, centre.Y - size * 0.5f, size, size), Whole, 0f, _textures.Get(handle), Color.White);
        }
    }

    void DrawText(UiText text, Rect rect, float scale)
    {
        _font.DrawAligned(text.Text, rect, text.FontSize * scale, text.Alignment, Colors.ToRaylib(text.Color),
            text.OutlineWidth * scale, Colors.ToRaylib(text.OutlineColor));
    }

    /// <summary>
    /// A quad over <paramref name="quad"/> showing the part <paramref name="uv"/> of the texture, cut to
    /// rounded corners. The texture coordinates are the quad's place inside its element (0 to 1 across the
    /// whole element), which is how the shader finds the element's corners.
    /// </summary>
    static void RoundedQuad(Rect quad, Rect uv, float radius, RTexture texture, Color color)
    {
        var c = Colors.ToRaylib(color);
        float u0 = uv.X, v0 = uv.Y, u1 = uv.XMax, v1 = uv.YMax;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(radius, 1f, 0f);
        Rlgl.TexCoord2f(u0, v0);
        Rlgl.Vertex2f(quad.X, quad.Y);
        Rlgl.TexCoord2f(u0, v1);
        Rlgl.Vertex2f(quad.X, quad.YMax);
        Rlgl.TexCoord2f(u1, v1);
        Rlgl.Vertex2f(quad.XMax, quad.YMax);
        Rlgl.TexCoord2f(u1, v0);
        Rlgl.Vertex2f(quad.XMax, quad.Y);
        Rlgl.End();
        // Whatever raylib draws next without setting a normal of its own stays uncut.
        Rlgl.Normal3f(0f, 0f, 1f);
    }

    public void Dispose() => RL.UnloadShader(_shader);
}
