/*
 * Builds up a body's inertia tensor in place and turns it into the inverse that the solver
 * multiplies impulses by. ComputeMass starts from the default, all-zero value, adds outer products
 * and diagonals, then calls Inverse once; ContactSolver applies the result through Transform.
 */
using System.Numerics;

namespace Engine;

/// <summary>A 3×3 matrix applied to column vectors; inertia tensors and their inverses in world space.</summary>
internal struct Matrix3
{
    public float M11, M12, M13;
    public float M21, M22, M23;
    public float M31, M32, M33;

    public readonly Vector3 Transform(Vector3 v) => new(
        M11 * v.X + M12 * v.Y + M13 * v.Z,
        M21 * v.X + M22 * v.Y + M23 * v.Z,
        M31 * v.X + M32 * v.Y + M33 * v.Z);

    /// <summary>Adds <paramref name="scale"/> × a·aᵀ.</summary>
    public void AddOuter(Vector3 a, float scale)
    {
        M11 += scale * a.X * a.X; M12 += scale * a.X * a.Y; M13 += scale * a.X * a.Z;
        M21 += scale * a.Y * a.X; M22 += scale * a.Y * a.Y; M23 += scale * a.Y * a.Z;
        M31 += scale * a.Z * a.X; M32 += scale * a.Z * a.Y; M33 += scale * a.Z * a.Z;
    }

    public void AddDiagonal(float value)
    {
        M11 += value;
        M22 += value;
        M33 += value;
    }

    /// <summary>The inverse, or zero when the matrix is singular (a body that cannot turn).</summary>
    public readonly Matrix3 Inverse()
    {
        // Cofactors of the first row. They give the determinant and, since an inverse is the
        // transposed cofactor matrix over the determinant, also the first column of the result.
        // For a diagonal of 2, 4, 5: c11 = 20, det = 40, so M11 becomes 0.5.
        float c11 = M22 * M33 - M23 * M32;
        float c12 = M23 * M31 - M21 * M33;
        float c13 = M21 * M32 - M22 * M31;
        float det = M11 * c11 + M12 * c12 + M13 * c13;
        if (MathF.Abs(det) < 1e-30f || !float.IsFinite(det)) return default;
        float inv = 1f / det;
        return new Matrix3
        {
            M11 = c11 * inv,
            M12 = (M13 * M32 - M12 * M33) * inv,
            M13 = (M12 * M23 - M13 * M22) * inv,
            M21 = c12 * inv,
            M22 = (M11 * M33 - M13 * M31) * inv,
            M23 = (M13 * M21 - M11 * M23) * inv,
            M31 = c13 * inv,
            M32 = (M12 * M31 - M11 * M32) * inv,
            M33 = (M11 * M22 - M12 * M21) * inv,
        };
    }
}
