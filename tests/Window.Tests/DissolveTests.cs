/*
 * Renders a red and a blue box in the same place and reads screenshot pixels to see which one
 * shows at three dissolve values. The scene is built once; after that the loop only changes the
 * value on both materials, steps a frame and saves it. The points to sample are projected from
 * world space through the scene's own camera, so they follow its placement. Without a display the
 * test skips before it creates a host.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>
/// Two models in the same place, one dissolving away and one appearing, driven by the same value: at
/// every value each visible point shows exactly one of them, the first from above as the value falls.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DissolveTests(DisplayFixture display)
{
    const int Width = 640, Height = 360;
    const string Value = ShaderProperties.DissolveValue;
    const string Away = ShaderProperties.DissolveAway;

    [SkippableFact]
    public void One_model_turns_into_the_other_from_the_top_down()
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        var old = new Material("old", Shaders.Dissolve) { Color = new Color(0.9f, 0.1f, 0.1f) };
        var next = new Material("new", Shaders.Dissolve) { Color = new Color(0.1f, 0.1f, 0.9f) };
        // This flag is the only shader setting that differs between the two materials, so it alone
        // decides which box goes and which one comes.
        old.SetInt(Away, 1);
        next.SetInt(Away, 0);

        using var host = new RaylibHost(new EngineOptions
        {
            Scenes = new SceneList().Add("pair", () =>
            {
                RenderSettings.AmbientColor = new Color(0.3f, 0.3f, 0.3f);
                // Fog begins far beyond the boxes, which are about 6 units from the camera, so it
                // does not tint the sampled colours.
                RenderSettings.FogStart = 100f;
                RenderSettings.FogEnd = 200f;
                var eye = new GameObject("Camera");
                eye.Transform.Position = new Vector3(0f, 1f, -6f);
                eye.Transform.LookAt(new Vector3(0f, 1f, 0f));
                eye.AddComponent<Camera>().BackgroundColor = Color.Black;
                var sun = new GameObject("Sun");
                // The light stands on the camera's side, so it falls on the face that is sampled.
                sun.Transform.Position = new Vector3(0f, 3f, -6f);
                sun.Transform.LookAt(new Vector3(0f, 1f, 0f));
                sun.AddComponent<Light>();
                var box = MeshFactory.Box();
                foreach (var material in new[] { old, next })
                {
                    var go = new GameObject(material.Name);
                    go.Transform.Position = new Vector3(0f, 1f, 0f);
                    go.Transform.LocalScale = new Vector3(2f);
                    var renderer = go.AddComponent<MeshRenderer>();
                    renderer.Mesh = box;
                    renderer.Material = material;
                }
            }),
            StorePath = "",
            ScreenWidth = Width,
            ScreenHeight = Height,
            FixedFrameDelta = 1.0 / 60.0,
        });
        host.LoadScene(0);
        host.Renderer.CaptureFrames = true;
        host.Step();
        var camera = host.Runtime.World.FindFirst<Camera>()!;
        var viewProjection = new ViewSetup(camera, Width, Height).ViewProjection;
        // Scaled by 2 around (0, 1, 0), a unit box has its front face at z = -1, from y = 0 to y =
        // 2. The two points lie a quarter unit inside its upper and lower edges.
        var top = ViewMath.ToPixel(new Vector3(0f, 1.75f, -1f), viewProjection, Width, Height);
        var bottom = ViewMath.ToPixel(new Vector3(0f, 0.25f, -1f), viewProjection, Width, Height);

        // The dissolve value, then which model shows near the top and near the bottom of the front face.
        foreach (var (value, atTop, atBottom) in new[] { (ShaderProperties.DissolveWhole, "old", "old"), (0f, "new", "old"), (ShaderProperties.DissolveGone, "new", "new") })
        {
            // Both materials must get the same value for their visible parts to complement each
            // other. At 0 the boundary lies between the two points, so the upper one already shows
            // "new" and the lower still "old".
            old.SetFloat(Value, value);
            next.SetFloat(Value, value);
            host.Step();
            string path = Path.Combine(Path.GetTempPath(), $"dissolve-{Guid.NewGuid():N}.png");
            Assert.True(host.Renderer.SaveScreenshot(path));
            var png = Png.Read(path);
            File.Delete(path);
            Assert.Equal(atTop, Which(png, top));
            Assert.Equal(atBottom, Which(png, bottom));
        }
    }

    static string Which(Png png, Vector2 at)
    {
        var (r, g, b) = png[(int)at.X, (int)at.Y];
        // The channel must pass 150 and lead both others by more than 100, which leaves room for
        // shading: (200, 40, 40) is "old", but (200, 120, 40) leads green by only 80 and is
        // neither.
        if (r > 150 && r > b + 100 && r > g + 100) return "old";
        if (b > 150 && b > r + 100 && b > g + 100) return "new";
        // Matches no expected name, so the failed assertion prints the colour and the place.
        return $"neither ({r},{g},{b}) at {at}";
    }
}
