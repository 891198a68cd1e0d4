using System.Numerics;

namespace Engine;

/// <summary>
/// Sequential impulses over the contact points and distance links of one step. A side given as null
/// (a static collider) or without mass (a kinematic body, which may still be moving) or asleep is not
/// pushed. Contacts push apart and rub
/// (friction up to the normal push times the friction coefficient); a gap closes no faster than it can
/// within the step, which stops fast bodies before they pass through thin ground.
/// </summary>
internal sealed class ContactSolver
{
    const float Friction = 0.6f;
    const float Restitution = 0.2f;
    // Slower impacts do not bounce, so a body at rest stays at rest.
    const float RestitutionThreshold = 1f;
    const float Slop = 0.005f;
    const float PositionCorrection = 0.2f;
    // Deep overlaps are undone over several steps rather than flung apart.
    const float MaxCorrectionSpeed = 3f;
    const float LinkStiffness = 0.3f;

    struct Point
    {
        public BodyState? B1, B2;
        public Vector3 Normal, R1, R2, T1, T2;
        public float Depth, MassN, MassT1, MassT2, Bias, Pn, Pt1, Pt2;
    }

    struct Link
    {
        public BodyState? B1, B2;
        public Vector3 Anchor1, Anchor2, U, R1, R2;
        public float Length, Mass, Bias, Impulse;
    }

    Point[] _points = new Point[256];
    int _pointCount;
    Link[] _links = new Link[32];
    int _linkCount;

    public void Clear()
    {
        _pointCount = 0;
        _linkCount = 0;
    }

    /// <summary>A contact with <paramref name="normal"/> pointing from the first side to the second.</summary>
    public void AddContact(BodyState? b1, BodyState? b2, Vector3 normal, Vector3 point, float depth)
    {
        if (_pointCount == _points.Length) Array.Resize(ref _points, _points.Length * 2);
        ref var p = ref _points[_pointCount++];
        p = default;
        p.B1 = b1;
        p.B2 = b2;
        p.Normal = normal;
        p.R1 = b1 is null ? point : point - b1.Com;
        p.R2 = b2 is null ? point : point - b2.Com;
        p.Depth = depth;
    }

    /// <summary>Keeps two anchors <paramref name="length"/> apart; an anchor on a null side stays where it is.</summary>
    public void AddLink(BodyState? b1, Vector3 anchor1, BodyState? b2, Vector3 anchor2, float length)
    {
        if (_linkCount == _links.Length) Array.Resize(ref _links, _links.Length * 2);
        ref var l = ref _links[_linkCount++];
        l = default;
        l.B1 = b1;
        l.B2 = b2;
        l.Anchor1 = anchor1;
        l.Anchor2 = anchor2;
        l.R1 = b1 is null ? Vector3.Zero : anchor1 - b1.Com;
        l.R2 = b2 is null ? Vector3.Zero : anchor2 - b2.Com;
        l.Length = length;
    }

    public void Solve(float dt, int iterations)
    {
        Prepare(dt);
        for (int it = 0; it < iterations; it++)
        {
            for (int i = 0; i < _linkCount; i++) SolveLink(ref _links[i]);
            for (int i = 0; i < _pointCount; i++) SolvePoint(ref _points[i]);
        }
    }

    void Prepare(float dt)
    {
        for (int i = 0; i < _pointCount; i++)
        {
            ref var p = ref _points[i];
            // Sides that sleep hold still; an island wakes whole, so only contacts with the ground are affected.
            if (p.B1 is { Simulated: true, Asleep: true }) p.B1 = null;
            if (p.B2 is { Simulated: true, Asleep: true }) p.B2 = null;
            var n = p.Normal;
            p.MassN = InverseOf(Response(p.B1, p.R1, n) + Response(p.B2, p.R2, n));

            var relative = Velocity(p.B2, p.R2) - Velocity(p.B1, p.R1);
            float vn = Vector3.Dot(relative, n);
            var tangential = relative - n * vn;
            float tangentialSpeed = tangential.Length();
            p.T1 = tangentialSpeed > 1e-5f ? tangential / tangentialSpeed : AnyPerpendicular(n);
            p.T2 = Vector3.Cross(n, p.T1);
            p.MassT1 = InverseOf(Response(p.B1, p.R1, p.T1) + Response(p.B2, p.R2, p.T1));
            p.MassT2 = InverseOf(Response(p.B1, p.R1, p.T2) + Response(p.B2, p.R2, p.T2));

            if (p.Depth < 0f)
            {
                float gap = -p.Depth;
                p.Bias = -gap / dt;
                if (vn < -RestitutionThreshold && gap < -vn * dt) p.Bias = Restitution * -vn;
            }
            else
            {
                p.Bias = MathF.Min(PositionCorrection * MathF.Max(p.Depth - Slop, 0f) / dt, MaxCorrectionSpeed);
                if (vn < -RestitutionThreshold) p.Bias = MathF.Max(p.Bias, Restitution * -vn);
            }
        }

        for (int i = 0; i < _linkCount; i++)
        {
            ref var l = ref _links[i];
            if (l.B1 is { Simulated: true, Asleep: true }) l.B1 = null;
            if (l.B2 is { Simulated: true, Asleep: true }) l.B2 = null;
            var d = Anchor(l.B2, l.Anchor2, l.R2) - Anchor(l.B1, l.Anchor1, l.R1);
            float length = d.Length();
            l.U = length > 1e-6f ? d / length : Vector3.UnitY;
            l.Mass = InverseOf(Response(l.B1, l.R1, l.U) + Response(l.B2, l.R2, l.U));
            l.Bias = LinkStiffness * (length - l.Length) / dt;
        }
    }

    void SolvePoint(ref Point p)
    {
        var relative = Velocity(p.B2, p.R2) - Velocity(p.B1, p.R1);

        float maxFriction = Friction * p.Pn;
        float old = p.Pt1;
        p.Pt1 = Math.Clamp(old - p.MassT1 * Vector3.Dot(relative, p.T1), -maxFriction, maxFriction);
        Apply(p.B1, p.B2, p.R1, p.R2, p.T1 * (p.Pt1 - old));
        old = p.Pt2;
        p.Pt2 = Math.Clamp(old - p.MassT2 * Vector3.Dot(relative, p.T2), -maxFriction, maxFriction);
        Apply(p.B1, p.B2, p.R1, p.R2, p.T2 * (p.Pt2 - old));

        relative = Velocity(p.B2, p.R2) - Velocity(p.B1, p.R1);
        float vn = Vector3.Dot(relative, p.Normal);
        old = p.Pn;
        p.Pn = MathF.Max(old + p.MassN * (p.Bias - vn), 0f);
        Apply(p.B1, p.B2, p.R1, p.R2, p.Normal * (p.Pn - old));
    }

    void SolveLink(ref Link l)
    {
        float speed = Vector3.Dot(Velocity(l.B2, l.R2) - Velocity(l.B1, l.R1), l.U);
        float impulse = -l.Mass * (speed + l.Bias);
        l.Impulse += impulse;
        Apply(l.B1, l.B2, l.R1, l.R2, l.U * impulse);
    }

    /// <summary>
    /// Moves linked bodies (after they moved) so that the links have their lengths again, sharing the
    /// correction by inverse mass; velocity alone lets a long chain stretch under a hard throw.
    /// </summary>
    public void ProjectLinks(int iterations)
    {
        for (int it = 0; it < iterations; it++)
        for (int i = 0; i < _linkCount; i++)
        {
            ref var l = ref _links[i];
            var a = l.B1?.Position ?? l.Anchor1;
            var b = l.B2?.Position ?? l.Anchor2;
            float w1 = l.B1?.InvMass ?? 0f, w2 = l.B2?.InvMass ?? 0f;
            if (w1 + w2 <= 0f) continue;
            var d = b - a;
            float length = d.Length();
            if (length < 1e-6f) continue;
            var correction = d * ((length - l.Length) / (length * (w1 + w2)));
            if (l.B1 is { } b1)
            {
                b1.Position += correction * w1;
                b1.Com += correction * w1;
            }
            if (l.B2 is { } b2)
            {
                b2.Position -= correction * w2;
                b2.Com -= correction * w2;
            }
        }
    }

    static Vector3 Anchor(BodyState? b, Vector3 fixedAnchor, Vector3 r) => b is null ? fixedAnchor : b.Com + r;

    static Vector3 Velocity(BodyState? b, Vector3 r) => b is null ? Vector3.Zero : b.V + Vector3.Cross(b.W, r);

    /// <summary>How much the velocity at r along <paramref name="direction"/> changes per unit impulse.</summary>
    static float Response(BodyState? b, Vector3 r, Vector3 direction)
    {
        if (b is null) return 0f;
        var angular = Vector3.Cross(b.InvInertia.Transform(Vector3.Cross(r, direction)), r);
        return b.InvMass + Vector3.Dot(angular, direction);
    }

    static float InverseOf(float k) => k > 1e-12f ? 1f / k : 0f;

    /// <summary>Pushes the second side by <paramref name="impulse"/> and the first side back.</summary>
    static void Apply(BodyState? b1, BodyState? b2, Vector3 r1, Vector3 r2, Vector3 impulse)
    {
        if (b1 is not null)
        {
            b1.V -= impulse * b1.InvMass;
            b1.W -= b1.InvInertia.Transform(Vector3.Cross(r1, impulse));
        }
        if (b2 is not null)
        {
            b2.V += impulse * b2.InvMass;
            b2.W += b2.InvInertia.Transform(Vector3.Cross(r2, impulse));
        }
    }

    static Vector3 AnyPerpendicular(Vector3 n)
    {
        var t = MathF.Abs(n.X) < 0.57f ? Vector3.Cross(n, Vector3.UnitX) : Vector3.Cross(n, Vector3.UnitY);
        return Vector3.Normalize(t);
    }
}
