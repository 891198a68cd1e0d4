using System.Numerics;

namespace Engine;

/// <summary>
/// Oriented box against oriented box by separating axes: whether they overlap, and the contact points
/// (up to eight) where they touch or are about to, with a common normal from the first box to the second.
/// </summary>
internal static class BoxCollision
{
    public const int MaxPoints = 8;

    // Nearly parallel edges give a cross product that points anywhere; such axes are covered by the faces.
    const float ParallelEpsilon = 1e-6f;

    // A face of the second box or an edge pair must beat the first box's faces by this much, so that the
    // chosen normal does not flip between steps for a box lying flat.
    const float FaceTolerance = 0.005f;
    const float EdgeTolerance = 0.01f;

    enum AxisKind { FaceA, FaceB, Edge }

    struct Axis
    {
        public AxisKind Kind;
        public int IndexA, IndexB;
        public Vector3 Normal;
        public float Separation;
    }

    // Rounding in the separating-axis test stays within a few units in the last place of the sizes and
    // distances involved; a deep overlap leaves many times that to spare.
    const float DeepOverlapRelativeTolerance = 16f * 5.9604645e-8f;
    const float DeepOverlapAbsoluteTolerance = 1e-5f;

    /// <summary>True when the boxes share some volume; boxes that only touch do not.</summary>
    /// <remarks>
    /// Most pairs that reach this overlap plainly and go on doing so step after step (a car's boxes on the
    /// ground), and the fifteen axes of the full test cost much more than showing one shared point well inside
    /// both boxes, which settles the answer the full test would give. Pairs near touching get the full test.
    /// </remarks>
    public static bool Overlap(in BoxShape a, in BoxShape b) => OverlapDeeply(a, b) || FindAxis(a, b, -1e-6f, out _);

    /// <summary>
    /// True when a point lies inside both boxes by more than the rounding of the full test: the point of the
    /// first box, shrunk by that tolerance, nearest to the second box's centre, checked against the second
    /// box shrunk by twice the tolerance. Then every axis of the full test sees the boxes overlap by at least
    /// the tolerance. False says nothing.
    /// </summary>
    static bool OverlapDeeply(in BoxShape a, in BoxShape b)
    {
        var t = b.Center - a.Center;
        var ha = a.Half;
        var hb = b.Half;
        float scale = MathF.Abs(t.X) + MathF.Abs(t.Y) + MathF.Abs(t.Z) + ha.X + ha.Y + ha.Z + hb.X + hb.Y + hb.Z;
        float tolerance = scale * DeepOverlapRelativeTolerance + DeepOverlapAbsoluteTolerance;
        float ex = ha.X - tolerance, ey = ha.Y - tolerance, ez = ha.Z - tolerance;
        // Written so that NaN anywhere fails the test and leaves the answer to the full test.
        if (!(ex > 0f && ey > 0f && ez > 0f)) return false;
        float cx = Math.Clamp(Vector3.Dot(t, a.AxisX), -ex, ex);
        float cy = Math.Clamp(Vector3.Dot(t, a.AxisY), -ey, ey);
        float cz = Math.Clamp(Vector3.Dot(t, a.AxisZ), -ez, ez);
        var fromB = a.AxisX * cx + a.AxisY * cy + a.AxisZ * cz - t;
        float margin = 2f * tolerance;
        return MathF.Abs(Vector3.Dot(fromB, b.AxisX)) <= hb.X - margin
               && MathF.Abs(Vector3.Dot(fromB, b.AxisY)) <= hb.Y - margin
               && MathF.Abs(Vector3.Dot(fromB, b.AxisZ)) <= hb.Z - margin;
    }

    /// <summary>
    /// The contact points of two boxes that are closer than <paramref name="margin"/> (a negative depth is a
    /// gap). Returns how many of <paramref name="points"/> and <paramref name="depths"/> were filled.
    /// </summary>
    public static int Collide(in BoxShape a, in BoxShape b, float margin, out Vector3 normal, Span<Vector3> points, Span<float> depths)
    {
        normal = default;
        if (!FindAxis(a, b, margin, out var axis)) return 0;
        normal = axis.Normal;
        return axis.Kind switch
        {
            AxisKind.FaceA => FaceContacts(a, axis.IndexA, b, axis.Normal, margin, points, depths),
            AxisKind.FaceB => FaceContacts(b, axis.IndexB, a, -axis.Normal, margin, points, depths),
            _ => EdgeContact(a, b, axis, points, depths),
        };
    }

    static bool FindAxis(in BoxShape a, in BoxShape b, float margin, out Axis best)
    {
        best = default;
        best.Separation = float.NegativeInfinity;
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                float d = Vector3.Dot(ai, b.Axis(j));
                r[i * 3 + j] = d;
                ar[i * 3 + j] = MathF.Abs(d) + ParallelEpsilon;
            }
        }
        var t = b.Center - a.Center;

        for (int i = 0; i < 3; i++)
        {
            var axis = a.Axis(i);
            float ti = Vector3.Dot(t, axis);
            float rb = b.Half.X * ar[i * 3] + b.Half.Y * ar[i * 3 + 1] + b.Half.Z * ar[i * 3 + 2];
            float sep = MathF.Abs(ti) - (a.Extent(i) + rb);
            if (sep > margin) return false;
            if (sep > best.Separation)
                best = new Axis { Kind = AxisKind.FaceA, IndexA = i, Normal = ti < 0f ? -axis : axis, Separation = sep };
        }

        for (int j = 0; j < 3; j++)
        {
            var axis = b.Axis(j);
            float tj = Vector3.Dot(t, axis);
            float ra = a.Half.X * ar[j] + a.Half.Y * ar[3 + j] + a.Half.Z * ar[6 + j];
            float sep = MathF.Abs(tj) - (ra + b.Extent(j));
            if (sep > margin) return false;
            if (sep > best.Separation + FaceTolerance)
                best = new Axis { Kind = AxisKind.FaceB, IndexB = j, Normal = tj < 0f ? -axis : axis, Separation = sep };
        }

        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(ai, b.Axis(j));
                float lengthSquared = axis.LengthSquared();
                if (lengthSquared < 1e-6f) continue;
                axis /= MathF.Sqrt(lengthSquared);
                float ta = Vector3.Dot(t, axis);
                float ra = a.Half.X * MathF.Abs(Vector3.Dot(a.AxisX, axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(a.AxisY, axis))
                           + a.Half.Z * MathF.Abs(Vector3.Dot(a.AxisZ, axis));
                float rb = b.Half.X * MathF.Abs(Vector3.Dot(b.AxisX, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b.AxisY, axis))
                           + b.Half.Z * MathF.Abs(Vector3.Dot(b.AxisZ, axis));
                float sep = MathF.Abs(ta) - (ra + rb);
                if (sep > margin) return false;
                if (sep > best.Separation + EdgeTolerance)
                    best = new Axis { Kind = AxisKind.Edge, IndexA = i, IndexB = j, Normal = ta < 0f ? -axis : axis, Separation = sep };
            }
        }
        return true;
    }

    /// <summary>
    /// Clips the face of <paramref name="incident"/> that faces the reference box against the side planes of
    /// the reference face; <paramref name="normal"/> points from the reference box to the incident one.
    /// </summary>
    static int FaceContacts(in BoxShape reference, int referenceAxis, in BoxShape incident, Vector3 normal, float margin,
        Span<Vector3> points, Span<float> depths)
    {
        var faceCenter = reference.Center + normal * reference.Extent(referenceAxis);

        int incidentAxis = 0;
        float bestDot = 0f;
        for (int k = 0; k < 3; k++)
        {
            float d = Vector3.Dot(incident.Axis(k), normal);
            if (MathF.Abs(d) > MathF.Abs(bestDot))
            {
                bestDot = d;
                incidentAxis = k;
            }
        }
        var incidentNormal = bestDot > 0f ? -incident.Axis(incidentAxis) : incident.Axis(incidentAxis);
        var incidentCenter = incident.Center + incidentNormal * incident.Extent(incidentAxis);
        int u = (incidentAxis + 1) % 3, v = (incidentAxis + 2) % 3;
        var eu = incident.Axis(u) * incident.Extent(u);
        var ev = incident.Axis(v) * incident.Extent(v);

        Span<Vector3> polygon = stackalloc Vector3[16];
        Span<Vector3> clipped = stackalloc Vector3[16];
        polygon[0] = incidentCenter + eu + ev;
        polygon[1] = incidentCenter - eu + ev;
        polygon[2] = incidentCenter - eu - ev;
        polygon[3] = incidentCenter + eu - ev;
        int count = 4;

        for (int k = 0; k < 3 && count > 0; k++)
        {
            if (k == referenceAxis) continue;
            var side = reference.Axis(k);
            float center = Vector3.Dot(side, reference.Center);
            float extent = reference.Extent(k);
            count = Clip(polygon, count, side, center + extent, clipped);
            clipped[..count].CopyTo(polygon);
            count = Clip(polygon, count, -side, -center + extent, clipped);
            clipped[..count].CopyTo(polygon);
        }

        int found = 0;
        for (int i = 0; i < count && found < MaxPoints; i++)
        {
            float separation = Vector3.Dot(normal, polygon[i] - faceCenter);
            if (separation > margin) continue;
            // Halfway between the incident point and the reference face, so both boxes share the point.
            points[found] = polygon[i] - normal * (separation * 0.5f);
            depths[found] = -separation;
            found++;
        }
        return found;
    }

    /// <summary>Keeps the part of a convex polygon on the side of the plane where n·p ≤ offset.</summary>
    static int Clip(ReadOnlySpan<Vector3> input, int count, Vector3 n, float offset, Span<Vector3> output)
    {
        int written = 0;
        for (int i = 0; i < count; i++)
        {
            var a = input[i];
            var b = input[(i + 1) % count];
            float da = Vector3.Dot(n, a) - offset;
            float db = Vector3.Dot(n, b) - offset;
            if (da <= 0f) output[written++] = a;
            if ((da <= 0f) != (db <= 0f)) output[written++] = a + (b - a) * (da / (da - db));
        }
        return written;
    }

    static int EdgeContact(in BoxShape a, in BoxShape b, in Axis axis, Span<Vector3> points, Span<float> depths)
    {
        var n = axis.Normal;
        int i = axis.IndexA, j = axis.IndexB;

        // The edge of each box that reaches furthest towards the other.
        var pa = a.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k == i) continue;
            var ak = a.Axis(k);
            pa += ak * (Vector3.Dot(ak, n) > 0f ? a.Extent(k) : -a.Extent(k));
        }
        var pb = b.Center;
        for (int k = 0; k < 3; k++)
        {
            if (k == j) continue;
            var bk = b.Axis(k);
            pb += bk * (Vector3.Dot(bk, n) > 0f ? -b.Extent(k) : b.Extent(k));
        }

        var da = a.Axis(i);
        var db = b.Axis(j);
        var offset = pa - pb;
        float cosine = Vector3.Dot(da, db);
        float c = Vector3.Dot(da, offset);
        float f = Vector3.Dot(db, offset);
        float denominator = 1f - cosine * cosine;
        float s = denominator > 1e-6f ? (cosine * f - c) / denominator : 0f;
        s = Math.Clamp(s, -a.Extent(i), a.Extent(i));
        float tb = Math.Clamp(cosine * s + f, -b.Extent(j), b.Extent(j));

        points[0] = ((pa + da * s) + (pb + db * tb)) * 0.5f;
        depths[0] = -axis.Separation;
        return 1;
    }
}
