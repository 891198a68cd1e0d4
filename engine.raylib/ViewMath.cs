using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// The one place where the world's conventions meet OpenGL's. The world is left-handed (+Z forward) and
/// System.Numerics matrices are row-vector (p × M); OpenGL looks down -Z and raylib takes column-major
/// matrices. The view matrix mirrors Z once, so everything after it is plain OpenGL, and every matrix
/// handed to raylib goes through <see cref="ToRaylib"/>.
/// </summary>
public static class ViewMath
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to OpenGL eye space for a camera at <paramref name="position"/> turned by <paramref name="rotation"/>.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)) * MirrorZ;

    /// <summary>OpenGL's perspective projection (depth to -1..1), as a row-vector matrix.</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * MathUtil.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>A row-vector matrix in the column-major layout raylib reads.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);

    /// <summary>Where a world point lands in normalised device coordinates (x right, y up, -1..1); W ≤ 0 behind the camera.</summary>
    public static Vector4 ToClip(Vector3 world, in Matrix4x4 viewProjection) => Vector4.Transform(new Vector4(world, 1f), viewProjection);

    /// <summary>The world point as a pixel of a target of the given size, origin at the top left.</summary>
    public static Vector2 ToPixel(Vector3 world, in Matrix4x4 viewProjection, int width, int height)
    {
        var clip = ToClip(world, viewProjection);
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        return new Vector2((x * 0.5f + 0.5f) * width, (0.5f - y * 0.5f) * height);
    }
}
