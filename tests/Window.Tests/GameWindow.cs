using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>A shipped level played in the real window on virtual time, with its frames kept for screenshots.</summary>
public static class GameWindow
{
    public const int Width = 1280, Height = 720;

    /// <summary>The window, silent unless a sound volume is given.</summary>
    public static RaylibHost Open(int level, float? soundVolume = null, int width = Width, int height = Height)
    {
        Log.SetSinks();
        CursorSet.handle = null;
        var levels = GameScenes.LoadLevels(Path.Combine(AppContext.BaseDirectory, "levels"));
        var host = new RaylibHost(new EngineOptions
        {
            Scenes = GameScenes.Build(levels),
            StorePath = "",
            ScreenWidth = width,
            ScreenHeight = height,
            FixedFrameDelta = 1.0 / 60.0,
            SoundVolume = soundVolume,
        });
        host.LoadScene(level);
        host.Renderer.CaptureFrames = true;
        return host;
    }

    public static T Find<T>() where T : class => EngineObject.FindFirstObjectByType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    /// <summary>The last frame drawn, read back from the PNG the renderer writes.</summary>
    public static Png Shot(RaylibHost host)
    {
        string path = Path.Combine(Path.GetTempPath(), $"game-window-{Guid.NewGuid():N}.png");
        Assert.True(host.Renderer.SaveScreenshot(path), "the frame could not be written");
        try
        {
            return Png.Read(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Where a world point lands in the last frame; null when it lies behind the camera or off the screen.</summary>
    public static (int x, int y)? Pixel(Vector3 world)
    {
        var camera = Find<Camera>();
        // The frame was drawn from the view's pose, which the camera only holds while it is drawn.
        var (position, rotation) = (camera.Transform.Position, camera.Transform.Rotation);
        if (camera.GetComponent<CameraView>() is { } view) camera.Transform.SetPositionAndRotation(view.ShownPosition, view.ShownRotation);
        var viewProjection = new ViewSetup(camera, Width, Height).ViewProjection;
        camera.Transform.SetPositionAndRotation(position, rotation);
        var clip = ViewMath.ToClip(world, viewProjection);
        if (clip.W <= 0.01f) return null;
        var p = ViewMath.ToPixel(world, viewProjection, Width, Height);
        if (p.X < 0 || p.Y < 0 || p.X >= Width || p.Y >= Height) return null;
        return ((int)p.X, (int)p.Y);
    }

    /// <summary>The road's grey: no hue to speak of and neither as dark as a shadow nor as bright as paint.</summary>
    public static bool IsAsphalt((byte R, byte G, byte B) c)
    {
        int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
        return max - min < 24 && min > 35 && max < 140;
    }
}
