using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>An oriented box in world space with its three axes spelled out, the form the contact tests work on.</summary>
internal struct BoxShape
{
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static BoxShape From(in OrientedBox box)
    {
        var rotation = box.Rotation;
        return new BoxShape
        {
            Center = box.Center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            Half = box.HalfExtents,
        };
    }

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;

    public readonly float Extent(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    public readonly float Volume => 8f * Half.X * Half.Y * Half.Z;

    /// <summary>Half of the box's extent along each world axis.</summary>
    public readonly Vector3 WorldHalfExtents
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
    }

    /// <summary>True when the point is inside the box or on its surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var d = point - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= Half.X
               && MathF.Abs(Vector3.Dot(d, AxisY)) <= Half.Y
               && MathF.Abs(Vector3.Dot(d, AxisZ)) <= Half.Z;
    }

    /// <summary>
    /// Where a ray from outside first meets the box, as a distance along the unit <paramref name="direction"/>;
    /// false when it misses, or starts inside or on the box.
    /// </summary>
    public readonly bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out float distance)
    {
        distance = 0f;
        var d = origin - Center;
        float ox = Vector3.Dot(d, AxisX), oy = Vector3.Dot(d, AxisY), oz = Vector3.Dot(d, AxisZ);
        // A start inside or on the box misses it whatever the slabs say; a car's ray starts in its own boxes.
        if (!(MathF.Abs(ox) > Half.X) && !(MathF.Abs(oy) > Half.Y) && !(MathF.Abs(oz) > Half.Z)) return false;
        float enter = 0f, exit = maxDistance;
        if (!ClipToSlab(ox, direction, AxisX, Half.X, ref enter, ref exit)
            || !ClipToSlab(oy, direction, AxisY, Half.Y, ref enter, ref exit)
            || !ClipToSlab(oz, direction, AxisZ, Half.Z, ref enter, ref exit))
            return false;
        distance = enter;
        return true;
    }

    /// <summary>Narrows the ray's span to the slab of one axis; false once nothing of it is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool ClipToSlab(float o, Vector3 direction, Vector3 axis, float extent, ref float enter, ref float exit)
    {
        float v = Vector3.Dot(direction, axis);
        if (MathF.Abs(v) < 1e-12f) return !(MathF.Abs(o) > extent);
        float t0 = (-extent - o) / v, t1 = (extent - o) / v;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return !(enter > exit);
    }
}
