/*
 * Checks the renderer by its pixels, its allocations and its count of mesh uploads.
 * BuildKnownScene places boxes and interface elements at fixed spots, and OpenHost wraps a scene
 * builder in a host with a fixed frame length; each test loads scene 0 before it steps or runs.
 * The first test saves a screenshot, closes the host and reads the PNG back, finding places by
 * constant window coordinates or by projecting world points with the camera's matrix. The other
 * two add objects to the same scene and step it, one to measure memory, the other to follow
 * uploads, pointer, resolution and quitting.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>
/// Draws known scenes in a real window (under Xvfb here, with Mesa's software renderer) and checks the
/// pixels of the PNG the renderer writes from its render texture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRenderTests(DisplayFixture display)
{
    const int Width = 1280, Height = 720;
    static readonly Color Background = new(0.2f, 0.3f, 0.6f);
    static readonly Rect LabelRect = new(40, 30, 500, 100);
    static readonly Vector3 RedTwin = new(-3.5f, 2.5f, 6f);
    /// <summary>
    /// Interface rectangles are x, y, width and height in window pixels from the top left. The
    /// coordinates written out in the first test follow from them, so moving a rectangle means
    /// changing those too.
    /// </summary>
    static readonly Rect ImageRect = new(40, 560, 200, 100);
    static readonly Rect SliderRect = new(280, 590, 300, 40);
    static readonly Rect FilledRect = new(1000, 40, 100, 100);

    static Camera BuildKnownScene()
    {
        // Ambient 0.2 on a red of 0.9 gives 0.18, or 46 of 255, which is what an unlit face of the
        // red box would show.
        RenderSettings.AmbientColor = new Color(0.2f, 0.2f, 0.2f);
        // The farthest box is about 15 units from the camera, so fog that starts at 100 tints none
        // of the colours the tests read.
        RenderSettings.FogStart = 100f;
        RenderSettings.FogEnd = 200f;

        var cameraObject = new GameObject("Camera");
        cameraObject.Transform.Position = new Vector3(0f, 3f, -8f);
        // Looking at the origin puts the large red box in the middle of the window, where the
        // tests read the centre pixel.
        cameraObject.Transform.LookAt(Vector3.Zero);
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Background;

        var sun = new GameObject("Sun");
        sun.Transform.Position = new Vector3(0f, 10f, -10f);
        // The light slants down at 45 degrees, towards both the top of the box and the face
        // nearest the camera.
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>();

        var box = MeshFactory.Box();
        // Scaled by 2 the box reaches from -1 to 1 on each axis, so its near face is at z = -1 and
        // its top at y = 1.
        var red = Solid("Red", box, Vector3.Zero, new Vector3(2f), new Color(0.9f, 0.1f, 0.1f));
        // A second box of the same mesh and material makes the red ones one instanced draw.
        Solid("Red twin", box, RedTwin, Vector3.One, Color.White).Material = red.Material;
        // Moved only, never turned or scaled: a matrix handed over untransposed would put it elsewhere.
        Solid("Blue", box, new Vector3(4f, 0f, 0f), Vector3.One, new Color(0.1f, 0.2f, 0.9f));

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var text = Element(canvas, LabelRect).AddComponent<UiText>();
        text.Text = "Label";
        text.FontSize = 64f;
        text.Alignment = TextAlignment.Center;

        var image = Element(canvas, ImageRect).AddComponent<UiImage>();
        image.Color = Color.Green;
        image.CornerRadius = 40f;
        var slider = Element(canvas, SliderRect).AddComponent<UiSlider>();
        slider.Value = 0.5f;
        slider.BackgroundColor = Color.Black;
        slider.FillColor = Color.Yellow;
        slider.CornerRadius = 20f;
        // Filled from the bottom to half: only the sprite's lower, blue half shows, in the element's lower half.
        var filled = Element(canvas, FilledRect).AddComponent<UiImage>();
        filled.Sprite = Texture2D.FromPixels("red over blue", 1, 2, [Color.Red, Color.Blue], smooth: false);
        filled.Fill = ImageFill.Vertical;
        filled.FillAmount = 0.5f;
        return camera;
    }

    static GameObject Element(GameObject canvas, Rect at)
    {
        var go = new GameObject("Element");
        go.Transform.SetParent(canvas.Transform);
        var rect = go.AddComponent<UiRect>();
        // With anchors and pivot all at zero, the anchored position is that of the element's
        // top-left corner, so the rectangle can be given in window pixels.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(at.X, at.Y);
        rect.SizeDelta = new Vector2(at.Width, at.Height);
        return go;
    }

    /// <summary>
    /// Each call makes a material of its own. A caller that wants two objects to share one assigns
    /// it afterwards, as the red twin does, and the colour passed for that object then has no
    /// effect.
    /// </summary>
    static MeshRenderer Solid(string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(name) { Color = color };
        return renderer;
    }

    /// <summary>
    /// The frame length is fixed so that a step advances the game by 1/60 s however long the
    /// software renderer takes to draw it.
    /// </summary>
    static RaylibHost OpenHost(Action build) => new(new EngineOptions
    {
        Scenes = new SceneList().Add("known", build),
        StorePath = "",
        ScreenWidth = Width,
        ScreenHeight = Height,
        FixedFrameDelta = 1.0 / 60.0,
    });

    /// <summary>
    /// A new name for each call keeps runs side by side from overwriting each other's pictures; the
    /// caller deletes the file.
    /// </summary>
    static string TempPng() => Path.Combine(Path.GetTempPath(), $"window-test-{Guid.NewGuid():N}.png");

    [SkippableFact]
    public void Known_scene_shows_background_lit_box_label_and_right_handed_screen()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        string path = TempPng();
        Matrix4x4 viewProjection;
        using (var host = OpenHost(() => BuildKnownScene()))
        {
            host.LoadScene(0);
            Assert.Equal(0, host.Run(seconds: 0.1, screenshotPath: path));
            Assert.True(host.Renderer.HasTrueTypeFont, "the shipped TrueType font should be found next to the assembly");
            // The camera is found through the host's world, so the matrix is worked out before the
            // host is disposed.
            var camera = host.Runtime.World.FindFirst<Camera>()!;
            viewProjection = new ViewSetup(camera, Width, Height).ViewProjection;
        }
        var png = Png.Read(path);
        File.Delete(path);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        var (br, bg, bb, _) = Background.ToBytes();
        foreach (var (x, y) in new[] { (2, 2), (Width - 3, Height - 3), (2, Height - 3) })
            AssertNear((br, bg, bb), png[x, y], 3, $"background at ({x},{y})");

        // Both visible faces of the red box face the light, so each is far brighter than ambient alone (about 46).
        foreach (var point in new[] { new Vector3(0f, 0f, -1f), new Vector3(0f, 1f, 0f) })
        {
            // The two points are the middles of the box's near face and of its top.
            var (x, y) = Pixel(point, viewProjection);
            var (r, g, b) = png[x, y];
            Assert.True(r > 170 && g < 70 && b < 70, $"lit red expected at {point} → ({x},{y}), found ({r},{g},{b})");
        }
        // The twin is one unit wide, so half a unit towards the camera is the middle of its near
        // face. It was created white and shows red only through the shared material.
        var (tx, ty) = Pixel(RedTwin - new Vector3(0f, 0f, 0.5f), viewProjection);
        var twin = png[tx, ty];
        Assert.True(twin.R > 170 && twin.G < 70, $"the red twin expected at ({tx},{ty}), found {twin}");
        var centre = png[Width / 2, Height / 2];
        Assert.True(centre.R > 170 && centre.G < 70, $"the red box should fill the centre, found {centre}");

        // +X is on the right: the blue box shows where its own position projects, and nothing at its mirror image.
        var (bx, by) = Pixel(new Vector3(4f, 0f, -0.5f), viewProjection);
        // The pixel is found with the engine's own projection, so if picture and projection were
        // both mirrored the colour check alone would still pass; this one pins the side.
        Assert.True(bx > Width / 2 + 100, $"a point at +X should project right of the centre, got x={bx}");
        var blue = png[bx, by];
        Assert.True(blue.B > 150 && blue.R < 80, $"blue box expected at ({bx},{by}), found {blue}");
        var (mx, my) = Pixel(new Vector3(-4f, 0f, -0.5f), viewProjection);
        AssertNear((br, bg, bb), png[mx, my], 3, $"nothing at -X ({mx},{my})");

        AssertLabel(png);

        // A rounded image: solid inside and along its straight edges, the background in its cut corners.
        var green = ((byte)0, (byte)255, (byte)0);
        // The image spans x 40 to 240 and y 560 to 660, so these are its middle, a pixel just
        // inside the top edge and one just inside the left edge.
        Assert.Equal(green, png[140, 610]);
        Assert.Equal(green, png[140, 561]);
        Assert.Equal(green, png[41, 610]);
        // The corner's circle has its centre at (80,600) and a radius of 40; this pixel is 36 away
        // on both axes, about 51 in all, and so outside it.
        AssertNear((br, bg, bb), png[44, 564], 3, "rounded-away corner of the image");
        // A slider at half: filled up to the middle, its background beyond, corners rounded away.
        Assert.Equal(((byte)255, (byte)235, (byte)4), png[355, 610]);
        // The slider spans x 280 to 580 and is filled up to 430, so 355 lies in the fill and 505
        // beyond it.
        Assert.Equal(((byte)0, (byte)0, (byte)0), png[505, 610]);
        // This pixel is 18 from the circle's centre (300,610) on both axes, about 25 against a
        // radius of 20.
        AssertNear((br, bg, bb), png[282, 592], 3, "rounded-away corner of the slider");
        // The fill crops the sprite: squeezed, its red half would show just below the element's middle.
        var blueOnly = ((byte)0, (byte)0, (byte)255);
        // The element spans y 40 to 140 with its middle at 90. A whole sprite squeezed into the
        // lower half would be red from 90 to 115, which the pixel at y 100 would show.
        AssertNear((br, bg, bb), png[1050, 70], 3, "unfilled upper half of the image");
        Assert.Equal(blueOnly, png[1050, 100]);
        Assert.Equal(blueOnly, png[1050, 130]);
    }

    /// <summary>The label's white letters lie inside its rectangle, centred, covering part of it as letters do.</summary>
    static void AssertLabel(Png png)
    {
        // The bounds start inside out, so the first white pixel found sets all four.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, count = 0;
        for (int y = 0; y < png.Height; y++)
        for (int x = 0; x < png.Width; x++)
        {
            var (r, g, b) = png[x, y];
            // The whole picture is searched, not just the rectangle, so that text drawn outside it
            // is noticed. The limit leaves out the letters' blended edges and the scene's other
            // colours, each of which is darker in some channel.
            if (r < 235 || g < 235 || b < 235) continue;
            count++;
            minX = Math.Min(minX, x);
            maxX = Math.Max(maxX, x);
            minY = Math.Min(minY, y);
            maxY = Math.Max(maxY, y);
        }
        Assert.True(count > 0, "no white text pixels found");
        Assert.True(minX >= LabelRect.X && maxX < LabelRect.XMax && minY >= LabelRect.Y && maxY < LabelRect.YMax,
            $"text pixels span ({minX},{minY})-({maxX},{maxY}), outside the label's rectangle {LabelRect}");
        float textCentre = (minX + maxX) / 2f, rectCentre = LabelRect.X + LabelRect.Width / 2f;
        // The rectangle's centre is at x 290, so the text's centre must fall between 278 and 302.
        Assert.InRange(textCentre, rectCentre - 12, rectCentre + 12);
        Assert.InRange(maxY - minY, 30, 70);
        // The share of the text's bounding box that is white: a solid block would come near 1 and
        // a few stray specks near 0.
        double coverage = count / (double)((maxX - minX + 1) * (maxY - minY + 1));
        Assert.InRange(coverage, 0.1, 0.7);
    }

    static (int x, int y) Pixel(Vector3 world, Matrix4x4 viewProjection)
    {
        var p = ViewMath.ToPixel(world, viewProjection, Width, Height);
        // The cast drops the fraction, which gives the pixel that contains a point inside the
        // window.
        return ((int)p.X, (int)p.Y);
    }

    static void AssertNear((byte r, byte g, byte b) expected, (byte R, byte G, byte B) actual, int tolerance, string what) =>
        Assert.True(Math.Abs(expected.r - actual.R) <= tolerance && Math.Abs(expected.g - actual.G) <= tolerance && Math.Abs(expected.b - actual.B) <= tolerance,
            $"{what}: expected {expected}, found {actual}");

    /// <summary>
    /// Circles at one radian a second with a radius of 3, so the trail behind it keeps getting new
    /// points.
    /// </summary>
    sealed class Circler : Component
    {
        float _angle;

        protected override void Update()
        {
            _angle += Time.DeltaTime;
            Transform.Position = new Vector3(MathF.Cos(_angle) * 3f, 0.1f, MathF.Sin(_angle) * 3f - 2f);
        }
    }

    [SkippableFact]
    public void Warm_frames_of_meshes_interface_trail_and_burst_allocate_nothing()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        using var host = OpenHost(() =>
        {
            BuildKnownScene();
            // BuildKnownScene returns only its camera, so the canvas is looked up in the running
            // world.
            var button = Element(EngineRuntime.Current.World.FindFirst<UiCanvas>()!.GameObject, new Rect(900, 560, 200, 100));
            button.AddComponent<UiImage>().CornerRadius = 10f;
            button.AddComponent<UiButton>();
            var car = new GameObject("Car");
            car.AddComponent<Circler>();
            // Half a second is 30 frames, so points are already expiring during the warm-up, and
            // the measured frames cover both adding and dropping them.
            car.AddComponent<TrailRenderer>().Lifetime = 0.5f;
            var burst = car.AddComponent<ParticleBurst>();
            burst.Count = 64;
            // The test lasts 240 frames, or 4 s of game time, so all 64 particles are still alive
            // when they are counted at the end.
            burst.Lifetime = 60f;
        });
        host.LoadScene(0);
        // The first 120 frames give buffers time to grow and code time to be compiled; only the
        // next 120 are measured.
        for (int i = 0; i < 120; i++) host.Step();
        // The counter covers the current thread only, the one that steps the host.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) host.Step();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Without a live trail and burst, an allocation count of zero would say nothing about
        // drawing them.
        Assert.NotEmpty(host.Runtime.World.FindFirst<TrailRenderer>()!.Points);
        Assert.Equal(64, host.Runtime.World.FindFirst<ParticleBurst>()!.Particles.Count);
    }

    sealed class Quitter : Component
    {
        public int QuitCalls;
        int _updates;

        protected override void Update()
        {
            // The second update, not the first, so the loop has gone through a full frame before
            // it is asked to end.
            if (++_updates == 2) Application.Quit();
        }

        protected override void OnApplicationQuit() => QuitCalls++;
    }

    [SkippableFact]
    public void Host_uploads_meshes_once_draws_the_pointer_image_applies_resolution_and_ends_on_quit()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        // Set by the scene builder, so it is null until the scene has been loaded.
        Mesh? mesh = null;
        Quitter? quitter = null;
        string path = TempPng();
        using (var host = OpenHost(() =>
        {
            BuildKnownScene();
            mesh = MeshFactory.Box();
            // Three objects share this mesh and so account for a single upload.
            for (int i = 0; i < 3; i++) Solid("Copy " + i, mesh, new Vector3(-3f + 3f * i, 2.5f, 3f), Vector3.One, Color.Gray);
        }))
        {
            host.LoadScene(0);
            // Pictures are saved here after single steps, not through the screenshot path of Run.
            host.Renderer.CaptureFrames = true;
            for (int i = 0; i < 5; i++) Assert.True(host.Step());
            int uploads = host.Renderer.MeshUploads;
            Assert.Equal(2, uploads); // the known scene's box and the shared copy, each once
            // One change must cost one upload, although three objects draw the mesh.
            mesh!.MarkChanged();
            host.Step();
            Assert.Equal(uploads + 1, host.Renderer.MeshUploads);

            // The engine's own pointer image sits at the pointer less its hot spot, over everything.
            var image = Texture2D.FromPixels("pointer", 12, 12, Enumerable.Repeat(new Color(1f, 0f, 1f), 144).ToArray());
            Cursor.SetCursor(image, new Vector2(4, 4), CursorMode.ForceSoftware);
            // Moves the pointer through raylib itself, so the next step has to read it as real
            // input and pass it on.
            Raylib_cs.Raylib.SetMousePosition(300, 200);
            host.Step();
            Assert.Equal(new Vector2(300, 200), host.Runtime.Input.PointerPosition);
            string pointerShot = TempPng();
            Assert.True(host.Renderer.SaveScreenshot(pointerShot));
            var withPointer = Png.Read(pointerShot);
            File.Delete(pointerShot);
            var magenta = ((byte)255, (byte)0, (byte)255);
            // The image starts at (300 - 4, 200 - 4) = (296,196) and is 12 pixels wide and high,
            // so it ends at (307,207). The four pixels checked lie just inside and just outside
            // two opposite corners.
            Assert.Equal(magenta, withPointer[297, 197]);
            Assert.Equal(magenta, withPointer[307, 207]);
            Assert.NotEqual(magenta, withPointer[295, 195]);
            Assert.NotEqual(magenta, withPointer[308, 208]);
            // The cursor is set through a static call, so the image is taken off again before the
            // later pictures.
            Cursor.SetCursor(null, Vector2.Zero, CursorMode.Auto);

            // The window keeps its size and is the screen; the scene is drawn at the resolution asked for,
            // which keeps its share of the window when the window is resized.
            var app = host.Runtime.App;
            app.SetResolution(640, 360, fullScreen: false);
            for (int i = 0; i < 5; i++) host.Step();
            Assert.Equal(((Width, Height), (640, 360)), ((app.ScreenWidth, app.ScreenHeight), (app.RenderWidth, app.RenderHeight)));
            Raylib_cs.Raylib.SetWindowSize(800, 600);
            // Gives the window system a few frames to carry out the new size and the host time to
            // notice it.
            for (int i = 0; i < 5; i++) host.Step();
            // The 640 by 360 asked for was half of the window, and half of 800 by 600 is 400 by
            // 300.
            Assert.Equal(((800, 600), (400, 300)), ((app.ScreenWidth, app.ScreenHeight), (app.RenderWidth, app.RenderHeight)));
            Assert.True(host.Renderer.SaveScreenshot(path));

            quitter = new GameObject("Quitter").AddComponent<Quitter>();
            // Ten seconds is only the upper limit; the Quitter ends the run in its second update.
            Assert.Equal(0, host.Run(seconds: 10));
            Assert.True(host.Runtime.Time.RealTimeSinceStart < 1, "the loop should end on the frame after Application.Quit");
            Assert.Equal(1, quitter.QuitCalls);
        }
        // Counted again after the host is disposed, since closing it must not announce the quit a
        // second time.
        Assert.Equal(1, quitter!.QuitCalls);
        var png = Png.Read(path);
        File.Delete(path);
        // The picture has the size of the window, although the scene in it was drawn at 400 by
        // 300.
        Assert.Equal((800, 600), (png.Width, png.Height));
        var centre = png[400, 300];
        Assert.True(centre.R > 170 && centre.G < 70, $"the red box should still fill the centre at the new size, found {centre}");
    }
}
