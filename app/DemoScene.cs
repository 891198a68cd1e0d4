/*
 * Builds a fixed demo scene in code and keeps it moving with three small components. Build sets
 * the global render settings, then the camera, light, solids and label, and hands over to
 * BuildInterface for the canvas; Solid, Lit and Element are the helpers that make the parts. After
 * that the motion comes from the Update methods of Spinner, DissolveCycle and SliderSweep. The
 * start button and the spinners share only the static Spinner.Paused.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace App;

/// <summary>
/// A small lit scene with an interface, shown until the game's levels are in the scene list: a road
/// over grass, coloured boxes and a sphere, a glass block, one block dissolving into a sphere and back,
/// a title, a slider and a button.
/// </summary>
public static class DemoScene
{
    public static void Build()
    {
        RenderSettings.AmbientColor = new Color(0.42f, 0.46f, 0.55f);
        RenderSettings.FogColor = new Color(0.62f, 0.78f, 0.93f);
        RenderSettings.FogStart = 18f;
        RenderSettings.FogEnd = 70f;

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 4.4f, -8.5f);
        // LookAt works from the object's position, so the position has to be set first; the same
        // goes for the sun below.
        camera.Transform.LookAt(new Vector3(0f, 0.6f, 3f));
        var view = camera.AddComponent<Camera>();
        view.FieldOfView = 55f;
        // The same colour as the fog, so distant ground fades into the background instead of
        // ending at a visible edge. FogColor must be set before this line reads it.
        view.BackgroundColor = RenderSettings.FogColor;

        var sun = new GameObject("Sun");
        sun.Transform.Position = new Vector3(-4f, 9f, -5f);
        sun.Transform.LookAt(Vector3.Zero);
        sun.AddComponent<Light>().Intensity = 0.95f;

        Solid("Grass", InterimMeshes.Plane(120f, 120f, 30f, 30f), new Vector3(0f, 0f, 20f), Lit("Grass", Color.White, GrassTexture()));
        // Raised 0.01 above the grass: two flat surfaces at the same height would flicker through
        // each other.
        Solid("Road", InterimMeshes.Plane(7.5f, 120f, 1f, 20f), new Vector3(0f, 0.01f, 20f), Lit("Road", Color.White, RoadTexture()));

        // One mesh serves all the blocks, and scale gives each its size. Each block's y is half
        // its scale, so it stands on the ground: 1.2 goes with 0.6, 0.7 with 0.35.
        var box = InterimMeshes.Box();
        Solid("Red box", box, new Vector3(0f, 0.6f, 2f), Lit("Red", Color.FromHex("#e03b2f")), scale: new Vector3(1.2f)).AddComponent<Spinner>().DegreesPerSecond = 25f;
        Solid("Blue box", box, new Vector3(3.2f, 0.5f, 3.5f), Lit("Blue", Color.FromHex("#2f6fe0"))).AddComponent<Spinner>().DegreesPerSecond = -40f;
        Solid("Yellow box", box, new Vector3(-3.4f, 0.8f, 4.5f), Lit("Yellow", Color.FromHex("#f2c230")), scale: new Vector3(1.6f));
        Solid("Green box", box, new Vector3(-1.6f, 0.35f, 0.2f), Lit("Green", Color.FromHex("#3fbf5a")), scale: new Vector3(0.7f));
        Solid("Sphere", InterimMeshes.Sphere(0.6f, 24, 36), new Vector3(1.7f, 0.6f, 0.4f), Lit("White", Color.FromHex("#f4f1ea")));
        // Only the colour's alpha of 0.45 sets this material up as glass; it comes from the same
        // Lit helper as the others.
        Solid("Glass", box, new Vector3(4.4f, 0.9f, 8f), Lit("Glass", new Color(0.55f, 0.85f, 1f, 0.45f)), scale: new Vector3(1.8f));

        var lamp = Lit("Lamp", Color.FromHex("#20d060"));
        lamp.EmissionColor = new Color(0.1f, 0.8f, 0.3f);
        lamp.SetFloat("_UseEmission", 1f);
        Solid("Lamp", InterimMeshes.Sphere(0.25f), new Vector3(-3.4f, 2.0f, 4.5f), lamp);

        var dissolving = new Material("Old model", Shaders.Dissolve) { Color = Color.FromHex("#d0452c") };
        var appearing = new Material("New model", Shaders.Dissolve) { Color = Color.FromHex("#7a4fe0") };
        // Both materials receive the same dissolve value each frame; this setting, made on one of
        // them only, is what makes them respond differently, one model going as the other comes.
        appearing.SetInt(DissolveCycle.Direction, 0);
        var old = Solid("Old model", box, new Vector3(-1.9f, 0.8f, 8.5f), dissolving, scale: new Vector3(1.6f));
        Solid("New model", InterimMeshes.Sphere(0.9f, 24, 36), new Vector3(-1.9f, 0.9f, 8.5f), appearing);
        var cycle = old.AddComponent<DissolveCycle>();
        // One component drives both materials, so the two halves of the change cannot drift apart.
        cycle.Materials = [dissolving, appearing];

        var label = new GameObject("Label");
        label.Transform.Position = new Vector3(0f, 1.9f, 2f);
        var text = label.AddComponent<TextMesh>();
        text.Text = "Demo";
        text.Size = 0.45f;

        BuildInterface();
    }

    static void BuildInterface()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UiCanvas>();

        // Pivot and anchor are the same point here, as for the panel and the start button, so the
        // position is the gap to that edge: 28 inwards from the y = 0 edge, and -36 inwards from
        // the y = 1 edge.
        var title = Element("Title", canvas, anchor: new Vector2(0.5f, 0f), pivot: new Vector2(0.5f, 0f), position: new Vector2(0, 28), size: new Vector2(900, 90));
        var titleText = title.AddComponent<UiText>();
        titleText.Text = "Green Wave";
        titleText.FontSize = 72f;
        titleText.OutlineWidth = 3f;
        titleText.OutlineColor = new Color(0.05f, 0.2f, 0.1f);

        var panel = Element("Progress panel", canvas, anchor: new Vector2(0.5f, 1f), pivot: new Vector2(0.5f, 1f), position: new Vector2(0, -36), size: new Vector2(560, 74));
        var panelImage = panel.AddComponent<UiImage>();
        panelImage.Color = new Color(0f, 0f, 0f, 0.35f);
        panelImage.CornerRadius = 22f;
        var bar = Element("Progress", panel, anchor: new Vector2(0.5f, 0.5f), pivot: new Vector2(0.5f, 0.5f), position: Vector2.Zero, size: new Vector2(500, 26));
        var slider = bar.AddComponent<UiSlider>();
        // Half the bar's height of 26, which rounds its ends fully; the start button does the same
        // with 37 of 74.
        slider.CornerRadius = 13f;
        // Has to sit on the same object as the slider, because it finds it with GetComponent.
        bar.AddComponent<SliderSweep>();

        var button = Element("Start button", canvas, anchor: new Vector2(1f, 1f), pivot: new Vector2(1f, 1f), position: new Vector2(-36, -36), size: new Vector2(200, 74));
        var buttonImage = button.AddComponent<UiImage>();
        buttonImage.Color = Color.FromHex("#ff8a1f");
        buttonImage.CornerRadius = 37f;
        var spinToggle = button.AddComponent<UiButton>();
        spinToggle.OnClick = () => Spinner.Paused = !Spinner.Paused;
        // With stretch set, the anchor argument is ignored and the zero size means no difference
        // from the parent, so the label covers the whole button.
        var buttonLabel = Element("Label", button, anchor: Vector2.Zero, pivot: new Vector2(0.5f, 0.5f), position: Vector2.Zero, size: Vector2.Zero, stretch: true);
        var buttonText = buttonLabel.AddComponent<UiText>();
        buttonText.Text = "Start";
        buttonText.FontSize = 36f;
    }

    static GameObject Element(string name, GameObject parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size, bool stretch = false)
    {
        var go = new GameObject(name);
        // Keeps the local values as they are, rather than recomputing them to hold the old place
        // in the world.
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rect = go.AddComponent<UiRect>();
        // Equal anchors make SizeDelta the element's own size; anchors at opposite corners make it
        // an addition to the parent's size.
        rect.AnchorMin = stretch ? Vector2.Zero : anchor;
        rect.AnchorMax = stretch ? Vector2.One : anchor;
        rect.Pivot = pivot;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return go;
    }

    static Material Lit(string name, Color color, Texture2D? texture = null) => new(name) { Color = color, Texture = texture };

    static GameObject Solid(string name, Mesh mesh, Vector3 position, Material material, Vector3? scale = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        // The parameter defaults to null because Vector3.One is not a compile-time constant.
        go.Transform.LocalScale = scale ?? Vector3.One;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        return go;
    }

    static Texture2D GrassTexture() => Texture2D.Generate("Grass", 64, 64, (x, y) =>
    {
        // True when exactly one coordinate is in its lower half, which gives a two-by-two
        // checkerboard: (0.25, 0.25) is dark and (0.75, 0.25) is light.
        bool light = (x < 0.5f) ^ (y < 0.5f);
        // Stays within 0.04 either way, so the light squares' red runs from 0.32 to 0.40 and
        // remains a valid colour.
        float grain = 0.04f * MathF.Sin(x * 71f + y * 37f) * MathF.Cos(y * 53f - x * 19f);
        return light ? new Color(0.36f + grain, 0.62f + grain, 0.28f) : new Color(0.31f + grain, 0.56f + grain, 0.25f);
    });

    // Three lanes: solid edge lines and dashed lines between the lanes; one tile is one dash.
    static Texture2D RoadTexture() => Texture2D.Generate("Road", 128, 128, (x, y) =>
    {
        var asphalt = new Color(0.22f, 0.23f, 0.25f);
        bool edge = x is > 0.03f and < 0.06f or > 0.94f and < 0.97f;
        // Each line is 0.024 wide, about 3 of the 128 pixels. The y test paints 55% of the tile
        // and leaves the rest as the gap; the edge lines have no such test, so they run unbroken.
        bool dash = (MathF.Abs(x - 1f / 3f) < 0.012f || MathF.Abs(x - 2f / 3f) < 0.012f) && y < 0.55f;
        return edge || dash ? new Color(0.93f, 0.93f, 0.9f) : asphalt;
    });
}

/// <summary>Turns its object about the vertical axis.</summary>
public sealed class Spinner : Component
{
    /// <summary>Stops every spinner at once; the demo's button toggles it.</summary>
    public static bool Paused;

    public float DegreesPerSecond = 45f;

    protected override void Update()
    {
        // Scaling by the frame time makes the speed independent of the frame rate: at 25 degrees a
        // second a turn takes 14.4 seconds. A negative speed turns the other way.
        if (!Paused) Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime);
    }
}

/// <summary>Moves a dissolve value back and forth, so the models it drives turn into each other and back.</summary>
public sealed class DissolveCycle : Component
{
    public const string Value = "Vector1_2D2E7A8C";
    public const string Direction = "Boolean_3bc13471eec74eaea61d44c26baf510d";

    public Material[] Materials = [];
    /// <summary>
    /// The time for one direction, so there and back takes twice as long. It is a divisor and must
    /// be above 0.
    /// </summary>
    public float SecondsPerSweep = 3f;

    float _time;

    protected override void Update()
    {
        _time += Time.DeltaTime;
        // Hold each end for a moment so both models are seen whole.
        float phase = _time / SecondsPerSweep % 2f;
        // Folds the 0 to 2 phase into a rise and a fall: at 4.5 seconds, with 3 a sweep, phase is
        // 1.5 and sweep 0.5.
        float sweep = phase < 1f ? phase : 2f - phase;
        // Sweeps below 0.15 clamp to 0 and those above 0.85 to 1. Each end is passed on the way in
        // and out, so it holds for 0.3 of a sweep, or 0.9 seconds by default.
        float eased = MathUtil.Clamp01((sweep - 0.15f) / 0.7f);
        // Maps 0 to 3.5 and 1 to -1.5; halfway gives 1.
        float value = 3.5f - 5f * eased;
        foreach (var material in Materials) material.SetFloat(Value, value);
    }
}

/// <summary>Sweeps a slider's value so its fill shows.</summary>
public sealed class SliderSweep : Component
{
    protected override void Update()
    {
        // Swings between 0.05 and 0.95, so the bar is never quite empty or full, about every 7.9
        // seconds (2π / 0.8). Without a slider on the object it does nothing.
        if (GetComponent<UiSlider>() is { } slider) slider.Value = 0.5f + 0.45f * MathF.Sin(Time.TimeSinceStart * 0.8f);
    }
}
