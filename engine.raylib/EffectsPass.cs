/*
 * Draws a scene's trails, particle bursts and texts, taking camera position and axes from the
 * ViewSetup. Draw sets the render state, runs the three passes in turn, then flushes the batch and
 * restores the state. Trails and particles send vertices straight to rlgl, while texts go through
 * the shared FontSet under a matrix that stands them in the world. The constructor uploads a
 * texture, so it needs a live graphics context.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Trails, particle bursts and text standing in the scene: camera-facing geometry through raylib's
/// immediate batch, drawn after the meshes with depth tested but not written.
/// </summary>
internal sealed unsafe class EffectsPass : IDisposable
{
    /// <summary>
    /// Scratch list handed to TrailGeometry.Build for one trail after another; its vertices are
    /// good only until the next build.
    /// </summary>
    readonly List<RibbonVertex> _ribbon = new();
    /// <summary>
    /// White dot, opaque in the middle and clear at the rim, so a particle's vertex colour alone
    /// tints it.
    /// </summary>
    readonly RTexture _dot;
    readonly FontSet _font;

    public EffectsPass(FontSet font)
    {
        _font = font;
        var image = RL.GenImageGradientRadial(64, 64, 0.35f, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)255),
            new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)0));
        _dot = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>
    /// With depth writes off, nearer effects do not hide farther ones: texts blend over particles,
    /// and particles over trails, whatever their distance.
    /// </summary>
    public void Draw(SceneCache scene, in ViewSetup view)
    {
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        DrawTrails(scene, view);
        DrawParticles(scene, view);
        DrawTexts(scene, view);
        // Vertices wait in the batch while state changes act at once, so without this flush the
        // effects would be drawn with depth writes and culling back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    void DrawTrails(SceneCache scene, in ViewSetup view)
    {
        var trails = scene.Trails;
        for (int t = 0; t < trails.Count; t++)
        {
            var trail = trails[t];
            if (trail.IsDestroyed || !trail.IsActiveAndEnabled) continue;
            TrailGeometry.Build(trail, view.Position, _ribbon);
            if (_ribbon.Count < 4) continue;
            Rlgl.SetTexture(0);
            Rlgl.Begin(DrawMode.Triangles);
            // Vertices come in pairs across the ribbon, and two neighbouring pairs make a quad:
            // six vertices give quads at i = 0 and i = 2.
            for (int i = 0; i + 3 < _ribbon.Count; i += 2)
            {
                var a = _ribbon[i];
                var b = _ribbon[i + 1];
                var c = _ribbon[i + 2];
                var d = _ribbon[i + 3];
                // The second pair begins a separate piece; joining it to the previous pair would
                // draw a band across the gap.
                if (c.StartsPiece) continue;
                Vertex(a);
                Vertex(b);
                Vertex(d);
                Vertex(a);
                Vertex(d);
                Vertex(c);
            }
            Rlgl.End();
        }
    }

    static void Vertex(in RibbonVertex v)
    {
        var c = Colors.ToRaylib(v.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    void DrawParticles(SceneCache scene, in ViewSetup view)
    {
        var bursts = scene.Bursts;
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            if (burst.IsDestroyed || !burst.IsActiveAndEnabled) continue;
            var particles = burst.Particles;
            if (particles.Count == 0) continue;
            Rlgl.SetTexture(_dot.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                if (p.Size <= 0f || p.Color.A <= 0f) continue;
                // Half the size each way from the centre, along the camera's axes, so the quad
                // faces the view and is Size wide.
                var right = view.Right * (p.Size * 0.5f);
                var up = view.Up * (p.Size * 0.5f);
                var c = Colors.ToRaylib(p.Color);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Corner(p.Position - right + up, 0, 0);
                Corner(p.Position - right - up, 0, 1);
                Corner(p.Position + right - up, 1, 1);
                Corner(p.Position + right + up, 1, 0);
            }
            Rlgl.End();
            // Back to rlgl's default texture, so that later untextured shapes do not sample the
            // dot.
            Rlgl.SetTexture(0);
        }
    }

    static void Corner(Vector3 position, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(position.X, position.Y, position.Z);
    }

    void DrawTexts(SceneCache scene, in ViewSetup view)
    {
        var texts = scene.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (text.IsDestroyed || !text.IsActiveAndEnabled || string.IsNullOrEmpty(text.Text) || text.Size <= 0f) continue;
            var position = text.Transform.Position;
            // Distance along the view direction; zero or less means the text's centre is not in
            // front of the camera.
            float depth = Vector3.Dot(position - view.Position, view.Forward);
            if (depth <= 0f) continue;

            // Rasterise at about the size the text covers on screen, then scale that into world units.
            float pixels = Math.Clamp(text.Size * view.PixelsPerUnitAt(depth), 4f, 512f);
            // Undoes the pixel size, clamped or not: Size 0.5 at 100 pixels per unit gives 50
            // pixels and a scale of 0.01, so a line stays 0.5 units high.
            float toWorld = text.Size / pixels;
            int lines = 1;
            foreach (char c in text.Text) if (c == '\n') lines++;
            float width = 0;
            var remaining = text.Text.AsSpan();
            while (true)
            {
                // The widest line sets the width; the piece after the last newline is measured
                // too, before the loop ends.
                int end = remaining.IndexOf('\n');
                width = MathF.Max(width, _font.Measure(end < 0 ? remaining : remaining[..end], pixels));
                if (end < 0) break;
                remaining = remaining[(end + 1)..];
            }
            float height = lines * pixels;

            // Text space (x right, y down, in pixels) onto a plane facing the camera, centred on the object.
            var right = view.Right * toWorld;
            var down = -view.Up * toWorld;
            // Steps back half the width and height from the object, giving the text's top left
            // corner.
            var origin = position - right * (width * 0.5f) - down * (height * 0.5f);
            var placement = new Matrix4x4(
                right.X, right.Y, right.Z, 0,
                down.X, down.Y, down.Z, 0,
                view.Forward.X, view.Forward.Y, view.Forward.Z, 0,
                origin.X, origin.Y, origin.Z, 1);
            Rlgl.PushMatrix();
            // rlgl reads sixteen floats in OpenGL's column-major order, which is a row-vector matrix's own layout.
            Rlgl.MultMatrixf((float*)&placement);
            _font.DrawAligned(text.Text, new Rect(0, 0, width, height), pixels, TextAlignment.Center, Colors.ToRaylib(text.Color));
            Rlgl.PopMatrix();
        }
    }

    /// <summary>
    /// Frees only the dot; the font came from the caller and is left alone.
    /// </summary>
    public void Dispose() => RL.UnloadTexture(_dot);
}
