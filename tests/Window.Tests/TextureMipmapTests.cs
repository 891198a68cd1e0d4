using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>
/// A smooth texture keeps its smaller copies on the GPU, so drawn far smaller than its pixels it shows
/// their average; a texture marked not smooth shows some of its own pixels, black or white, never grey.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TextureMipmapTests(DisplayFixture display)
{
    const int Width = 1280, Height = 720;
    // 64 texels over 10 pixels: samples fall between texel edges, where filtering one size alone gives no grey.
    const int Size = 10;
    static readonly Vector2 At = new(200f, 200f);

    // A chequer of single black and white pixels.
    static Texture2D Chequer(bool smooth)
    {
        var pixels = new Color[64 * 64];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (i % 64 + i / 64) % 2 == 0 ? Color.White : Color.Black;
        return Texture2D.FromPixels("chequer", 64, 64, pixels, smooth);
    }

    static void BuildScene(bool smooth)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.2f, 0.6f, 0.2f);
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var go = new GameObject("Chequer");
        go.Transform.SetParent(canvas.Transform);
        var rect = go.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = At;
        rect.SizeDelta = new Vector2(Size, Size);
        go.AddComponent<UiImage>().Sprite = Chequer(smooth);
    }

    [SkippableTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_texture_drawn_far_smaller_than_its_pixels_shows_their_average_only_when_smooth(bool smooth)
    {
        Skip.If(display.SkipReason is not null, display.SkipReason);
        string path = Path.Combine(Path.GetTempPath(), $"mipmap-test-{Guid.NewGuid():N}.png");
        using (var host = new RaylibHost(new EngineOptions
        {
            Scenes = new SceneList().Add("chequer", () => BuildScene(smooth)),
            StorePath = "",
            ScreenWidth = Width,
            ScreenHeight = Height,
            FixedFrameDelta = 1.0 / 60.0,
        }))
        {
            host.LoadScene(0);
            Assert.Equal(0, host.Run(seconds: 0.05, screenshotPath: path));
        }
        var png = Png.Read(path);
        File.Delete(path);

        // The element's inner pixels, away from its edges, where the background may blend in.
        var inner = new List<int>();
        for (int y = (int)At.Y + 1; y < (int)At.Y + Size - 1; y++)
        for (int x = (int)At.X + 1; x < (int)At.X + Size - 1; x++)
        {
            var (r, g, b) = png[x, y];
            Assert.True(r == g && g == b, $"the chequer should be grey at ({x},{y}), found ({r},{g},{b})");
            inner.Add(r);
        }
        if (smooth)
            Assert.True(inner.All(v => v is > 96 and < 160), $"a smooth chequer should average to grey everywhere; found {string.Join(",", inner)}");
        else
            Assert.True(inner.All(v => v is < 30 or > 225), $"a chequer that is not smooth should show its black or white pixels, no grey; found {string.Join(",", inner)}");
    }
}
