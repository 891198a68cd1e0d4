using System.Numerics;
using Engine;
using Engine.Raylib;

namespace Window.Tests;

public sealed class ViewMathTests
{
    const int Width = 1280, Height = 720;

    static Matrix4x4 ViewProjection(Vector3 position, Vector3 eulerDegrees, float near = 0.1f, float far = 100f) =>
        ViewMath.View(position, MathUtil.Euler(eulerDegrees)) * ViewMath.Perspective(60f, Width / (float)Height, near, far);

    // Camera turn (Euler degrees), a point in the world, and which side of the screen it must land on.
    public static TheoryData<Vector3, Vector3, string> Sides => new()
    {
        { Vector3.Zero, new Vector3(2, 0, 10), "right" },
        { Vector3.Zero, new Vector3(-2, 0, 10), "left" },
        { Vector3.Zero, new Vector3(0, 2, 10), "top" },
        { Vector3.Zero, new Vector3(0, -2, 10), "bottom" },
        // Turned to look along +X, the camera's right is -Z in this left-handed world.
        { new Vector3(0, 90, 0), new Vector3(10, 0, -2), "right" },
        { new Vector3(0, 90, 0), new Vector3(10, 0, 2), "left" },
        // Tilted down (positive X turn), what lies below the horizon comes up the screen.
        { new Vector3(30, 0, 0), new Vector3(0, -5.77f, 10), "centre" },
        { new Vector3(0, 180, 0), new Vector3(2, 0, -10), "left" },
    };

    [Theory]
    [MemberData(nameof(Sides))]
    public void Points_land_on_the_side_a_left_handed_viewer_sees_them(Vector3 cameraTurn, Vector3 point, string side)
    {
        var vp = ViewProjection(Vector3.Zero, cameraTurn);
        Assert.True(ViewMath.ToClip(point, vp).W > 0, "the point should be in front of the camera");
        var pixel = ViewMath.ToPixel(point, vp, Width, Height);
        switch (side)
        {
            case "right": Assert.True(pixel.X > Width / 2 + 50, $"x={pixel.X}"); break;
            case "left": Assert.True(pixel.X < Width / 2 - 50, $"x={pixel.X}"); break;
            case "top": Assert.True(pixel.Y < Height / 2 - 50, $"y={pixel.Y}"); break;
            case "bottom": Assert.True(pixel.Y > Height / 2 + 50, $"y={pixel.Y}"); break;
            default: Assert.True(Vector2.Distance(pixel, new Vector2(Width / 2f, Height / 2f)) < 3f, $"pixel={pixel}"); break;
        }
    }

    [Theory]
    [InlineData(0.5f, -1f)]
    [InlineData(80f, 1f)]
    public void Depth_spans_OpenGLs_minus_one_to_one_between_the_clip_planes(float distance, float expectedDepth)
    {
        var vp = ViewProjection(new Vector3(1, 2, 3), Vector3.Zero, near: 0.5f, far: 80f);
        var clip = ViewMath.ToClip(new Vector3(1, 2, 3 + distance), vp);
        Assert.Equal(expectedDepth, clip.Z / clip.W, 3);
    }

    [Fact]
    public void Points_behind_the_camera_are_behind_it()
    {
        var vp = ViewProjection(Vector3.Zero, Vector3.Zero);
        Assert.True(ViewMath.ToClip(new Vector3(0, 0, -5), vp).W < 0);
    }

    [Fact]
    public void Matrices_reach_raylib_with_the_translation_where_its_column_major_layout_keeps_it()
    {
        // raylib's matrix struct holds m0, m4, m8, m12 first: its translation sits in the first row's last slot.
        var handed = ViewMath.ToRaylib(Matrix4x4.CreateTranslation(5, 6, 7));
        Assert.Equal(new Vector4(5, 6, 7, 1), new Vector4(handed.M14, handed.M24, handed.M34, handed.M44));
        Assert.Equal(Vector3.Zero, new Vector3(handed.M41, handed.M42, handed.M43));
    }
}
