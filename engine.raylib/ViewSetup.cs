/*
 * Takes a snapshot of a camera's transform and lens at construction, so a camera moved later needs
 * a new value. The clamped lens feeds the projection, and view times projection gives the frustum.
 */
using System.Numerics;

namespace Engine.Raylib;

/// <summary>The camera of a frame, as the passes need it.</summary>
internal readonly struct ViewSetup
{
    public ViewSetup(Camera camera, int width, int height)
    {
        var transform = camera.Transform;
        Position = transform.Position;
        var rotation = transform.Rotation;
        Right = Vector3.Transform(Vector3.UnitX, rotation);
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Width = width;
        Height = height;
        // Half the angle stays within 0.5 to 89.5 degrees, where the tangent that the projection
        // and PixelsPerUnitAt divide by is positive and finite.
        FieldOfView = Math.Clamp(camera.FieldOfView, 1f, 179f);
        float near = MathF.Max(camera.NearClip, 1e-4f);
        // Far stays at least 1% beyond near, because the projection divides by near - far: near
        // 0.1 with far 0.05 gives 0.101.
        float far = MathF.Max(camera.FarClip, near * 1.01f);
        View = ViewMath.View(Position, rotation);
        Projection = ViewMath.Perspective(FieldOfView, width / (float)Math.Max(height, 1), near, far);
        // Row vectors apply the left matrix first, so the view must come before the projection.
        ViewProjection = View * Projection;
        Frustum = Frustum.From(ViewProjection);
    }

    public Vector3 Position { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }
    public Vector3 Forward { get; }
    public int Width { get; }
    public int Height { get; }
    public float FieldOfView { get; }
    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Matrix4x4 ViewProjection { get; }
    public Frustum Frustum { get; }

    /// <summary>Screen pixels that one world unit covers at the given distance in front of the camera.</summary>
    public float PixelsPerUnitAt(float depth) =>
        Height / (2f * MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f) * MathF.Max(depth, 1e-3f));
}
