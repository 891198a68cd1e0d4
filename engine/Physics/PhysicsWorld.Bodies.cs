/*
 * Carries the bodies through a step: poses and velocities are read from the components into
 * BodyState, changed there, and written back for bodies that are awake. PrepareBodies must run
 * before PrepareJoints, because it makes each body its own island root and clears the marks that
 * joints set. Islands are a union-find forest in _islandParent, indexed by body. _islandFlag is
 * scratch: it means "has an awake body" in WakeIslands and "wholly calm" in UpdateSleep.
 * UpdateSleep belongs after WriteBack, which skips sleepers and would drop the last pose of a body
 * just put to sleep.
 */
using System.Numerics;

namespace Engine;

// The bodies' side of a step: mass and motion, joints, sleeping islands, and writing poses back.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Reads every body's pose. Free bodies that are awake get gravity, their pending force and drag;
    /// a sleeping one wakes when it was pushed, set moving or moved; kinematic ones get their measured motion.
    /// </summary>
    void PrepareBodies(float dt)
    {
        // Taken and cleared before the loop, so one request wakes the sleepers of a single pass.
        bool wakeAll = _wakeAll;
        _wakeAll = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var rb = b.Owner;
            var t = b.Transform;
            b.Position = t.Position;
            b.Rotation = t.Rotation;
            b.Touching = false;
            b.Jointed = false;
            _islandParent[i] = i;

            // An inactive body is handled like a kinematic one: zero inverse mass, so impulses
            // cannot move it. Its pending force is dropped, or it would all act at once when the
            // body is freed.
            if (rb.IsKinematic || !rb.IsActiveAndEnabled)
            {
                rb.PendingForce = Vector3.Zero;
                b.Simulated = false;
                b.Asleep = false;
                b.HasWritten = false;
                b.CalmTime = 0f;
                b.InvMass = 0f;
                b.InvInertia = default;
                b.Com = b.Position;
                MeasureKinematicMotion(b, dt);
                continue;
            }

            // Forgets the kinematic pose, so a body that turns kinematic later does not get a
            // velocity measured from an old position.
            b.HasPrevious = false;
            b.Simulated = true;
            ComputeMass(b);
            b.V = rb.Velocity;
            b.W = rb.AngularVelocity;
            // UpdateSleep zeroes the owner's velocities, so any non-zero value here was set since
            // the body fell asleep.
            if (b.Asleep && (wakeAll || rb.PendingForce != Vector3.Zero || b.V != Vector3.Zero || b.W != Vector3.Zero || MovedSinceWritten(b)))
                Wake(b);
            if (b.Asleep)
            {
                b.Margin = ContactMargin;
                continue;
            }

            if (rb.UseGravity) b.V += _gravity * dt;
            // Force is divided by mass, unlike gravity, which is an acceleration: force 10 on mass
            // 2 for 0.02 s adds 0.1 to the speed.
            b.V += rb.PendingForce * (dt * b.InvMass);
            rb.PendingForce = Vector3.Zero;
            // Dividing slows the body without ever reversing it, however large the drag: drag 100
            // at 0.02 s leaves a third of the speed.
            if (rb.Drag > 0f) b.V /= 1f + rb.Drag * dt;
            if (rb.AngularDrag > 0f) b.W /= 1f + rb.AngularDrag * dt;
            float spin = b.W.Length();
            if (spin > MaxAngularSpeed) b.W *= MaxAngularSpeed / spin;
            b.Margin = (b.V.Length() + b.W.Length() * b.Radius) * dt + ContactMargin;
        }
    }

    /// <summary>
    /// A kinematic body moves as its transform was moved since the last step; contacts carry what it
    /// pushes along at that speed instead of only pushing it out afterwards.
    /// </summary>
    static void MeasureKinematicMotion(BodyState b, float dt)
    {
        b.V = b.W = Vector3.Zero;
        // A jump of MaxKinematicStep or more counts as a teleport and gives no velocity, so it
        // does not fling what the body touches.
        bool driven = b.HasPrevious && b.Owner.IsKinematic
                      && Vector3.DistanceSquared(b.Position, b.PreviousPosition) < MaxKinematicStep * MaxKinematicStep;
        if (driven)
        {
            b.V = (b.Position - b.PreviousPosition) / dt;
            var turn = b.Rotation * Quaternion.Conjugate(b.PreviousRotation);
            // q and -q are the same turn; a W that is not negative picks the short way round, so
            // 350 degrees reads as 10 degrees backwards.
            if (turn.W < 0f) turn = -turn;
            var axis = new Vector3(turn.X, turn.Y, turn.Z);
            float sine = axis.Length();
            // The vector part's length is the sine of half the angle, hence the doubling. Below
            // the cutoff there is no usable axis and W stays zero.
            if (sine > 1e-7f) b.W = axis / sine * (2f * MathF.Atan2(sine, turn.W) / dt);
        }
        b.HasPrevious = true;
        b.PreviousPosition = b.Position;
        b.PreviousRotation = b.Rotation;
        b.Margin = b.V.Length() * dt;
    }

    /// <summary>
    /// Tolerates rounding from the transform: about 0.001 units of distance, or roughly half a
    /// degree of turn. The absolute value makes q and -q count as equal.
    /// </summary>
    static bool MovedSinceWritten(BodyState b) =>
        b.HasWritten && (Vector3.DistanceSquared(b.Position, b.WrittenPosition) > 1e-6f
                         || MathF.Abs(Quaternion.Dot(b.Rotation, b.WrittenRotation)) < 0.99999f);

    /// <summary>
    /// Centre of mass and world inertia from the body's solid boxes, the mass shared by volume. A body
    /// without a shape turns like a ball half a unit across.
    /// </summary>
    static void ComputeMass(BodyState b)
    {
        float mass = MathF.Max(b.Owner.Mass, MinimumMass);
        b.InvMass = 1f / mass;
        float volume = 0f;
        var weighted = Vector3.Zero;
        var colliders = b.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i];
            if (!s.Live || !s.IsSolid) continue;
            // The floor gives a flat box a share too, so a total of exactly zero means that no
            // live solid box was found.
            float v = MathF.Max(s.Box.Volume, 1e-9f);
            volume += v;
            weighted += s.Box.Center * v;
        }

        var inertia = default(Matrix3);
        if (volume == 0f)
        {
            b.Com = b.Position;
            b.Radius = 0.5f;
            // The same for every step at the same mass: a traffic car without its solid box asks every step.
            if (b.ShapelessMass != mass)
            {
                // A solid ball has 2/5·m·r², which is 0.1·m at r = 0.5.
                inertia.AddDiagonal(0.1f * mass);
                b.ShapelessInvInertia = inertia.Inverse();
                b.ShapelessMass = mass;
            }
            b.InvInertia = b.ShapelessInvInertia;
            return;
        }

        b.Com = weighted / volume;
        float radius = 0f;
        for (int i = 0; i < colliders.Count; i++)
        {
            var s = colliders[i];
            if (!s.Live || !s.IsSolid) continue;
            float m = mass * MathF.Max(s.Box.Volume, 1e-9f) / volume;
            var h = s.Box.Half;
            // A solid box has m/3 times the sum of the other two squared half extents about each
            // own axis; the outer product with that axis turns it into world space. With m = 12
            // and half extents 1, 2, 3 the X term is 4·(4 + 9) = 52.
            inertia.AddOuter(s.Box.AxisX, m / 3f * (h.Y * h.Y + h.Z * h.Z));
            inertia.AddOuter(s.Box.AxisY, m / 3f * (h.X * h.X + h.Z * h.Z));
            inertia.AddOuter(s.Box.AxisZ, m / 3f * (h.X * h.X + h.Y * h.Y));
            var d = s.Box.Center - b.Com;
            // Parallel axis theorem: m·(|d|²·I - d·dᵀ). With m = 3 and d = (2, 0, 0), 12 goes on
            // the whole diagonal and comes off M11 again, as an offset along X does not resist
            // turning about X.
            inertia.AddDiagonal(m * d.LengthSquared());
            inertia.AddOuter(d, -m);
            radius = MathF.Max(radius, d.Length() + h.Length());
        }
        // Gives a box with no thickness some inertia about each axis, which keeps the tensor from
        // being singular.
        inertia.AddDiagonal(1e-6f * mass);
        b.InvInertia = inertia.Inverse();
        b.Radius = radius;
    }

    void PrepareJoints()
    {
        _activeJoints.Clear();
        for (int i = 0; i < _joints.Count; i++)
        {
            var joint = _joints[i];
            if (!joint.IsActiveAndEnabled) continue;
            var a = BodyOf(joint.GetComponent<Rigidbody>());
            var b = BodyOf(joint.ConnectedBody);
            if (a is null || b is null || ReferenceEquals(a, b)) continue;
            if (!a.Owner.IsActiveAndEnabled || !b.Owner.IsActiveAndEnabled || (!a.Simulated && !b.Simulated)) continue;
            joint.TakeDistance();
            _activeJoints.Add((joint, a, b));
            a.Jointed = true;
            b.Jointed = true;
            // Only free pairs are merged. Through a kinematic body, separate chains hanging from
            // it would become one island and keep each other awake.
            if (a.Simulated && b.Simulated) Union(a.Index, b.Index);
        }
    }

    int Find(int i)
    {
        while (_islandParent[i] != i)
        {
            // Points each visited node at its grandparent, which shortens the path for later
            // lookups.
            _islandParent[i] = _islandParent[_islandParent[i]];
            i = _islandParent[i];
        }
        return i;
    }

    void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        // The lower index becomes the root, so an island's root does not depend on the order of
        // the unions.
        if (a != b) _islandParent[Math.Max(a, b)] = Math.Min(a, b);
    }

    /// <summary>
    /// Bodies that touch or are joined form an island that sleeps and wakes as one; a sleeping body that
    /// lost what it rested on wakes to fall.
    /// </summary>
    void WakeIslands()
    {
        bool falling = _gravity != Vector3.Zero;
        // The passes must stay in this order: first unsupported sleepers wake, then islands
        // holding an awake body are marked, then the rest of those islands wakes. A body woken in
        // the first pass thus wakes its whole island.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            _islandFlag[i] = false;
            if (b.Simulated && b.Asleep && !b.Touching && falling && b.Owner.UseGravity) Wake(b);
        }
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Awake) _islandFlag[Find(i)] = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.Simulated && b.Asleep && _islandFlag[Find(i)]) Wake(b);
        }
    }

    static void Wake(BodyState b)
    {
        b.Asleep = false;
        // Restarts the sleep delay, or the body could drop off again at once.
        b.CalmTime = 0f;
    }

    void Integrate(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Awake) continue;
            float damping = (b.Touching ? ContactSpinDamping : 0f) + (b.Jointed ? JointSpinDamping : 0f);
            if (damping > 0f) b.W /= 1f + damping * dt;
            // The body turns about its centre of mass, so the position is carried along as an
            // offset from it.
            var offset = b.Position - b.Com;
            b.Com += b.V * dt;
            var before = b.Rotation;
            var spin = new Quaternion(b.W.X, b.W.Y, b.W.Z, 0f);
            // First-order step q + ½·dt·w·q, normalised because the sum is longer than one.
            // Starting unrotated, a spin of 2 about Y for 0.02 s gives y = 0.02, a turn of about
            // 0.04 radians.
            var after = Quaternion.Normalize(before + spin * before * (0.5f * dt));
            b.Position = b.Com + Vector3.Transform(offset, after * Quaternion.Conjugate(before));
            b.Rotation = after;
        }
    }

    /// <summary>Writes velocities and poses back; parents first, so that every nested body ends where it was put.</summary>
    void WriteBack()
    {
        _writeOrder.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Awake) continue;
            b.Owner.Velocity = b.V;
            b.Owner.AngularVelocity = b.W;
            int depth = 0;
            for (var t = b.Transform.Parent; t is not null; t = t.Parent) depth++;
            b.Depth = depth;
            int at = _writeOrder.Count;
            _writeOrder.Add(b);
            // Insertion sort by depth, keeping body order among equals: after depths 0 and 2, a
            // body of depth 1 moves the 2 up.
            while (at > 0 && _writeOrder[at - 1].Depth > depth)
            {
                _writeOrder[at] = _writeOrder[at - 1];
                at--;
            }
            _writeOrder[at] = b;
        }
        for (int i = 0; i < _writeOrder.Count; i++)
        {
            var b = _writeOrder[i];
            var t = b.Transform;
            // Read only now, since writing a parent may have moved this transform.
            if (t.Position != b.Position || t.Rotation != b.Rotation) t.SetPositionAndRotation(b.Position, b.Rotation);
            b.HasWritten = true;
            b.WrittenPosition = b.Position;
            b.WrittenRotation = b.Rotation;
        }
    }

    void UpdateSleep(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            _islandFlag[i] = true;
            _islandCalm[i] = float.PositiveInfinity;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Awake) continue;
            // One fast body clears the flag for its whole island, which sets the calm time of all
            // its awake members back to zero.
            bool calm = b.V.LengthSquared() < SleepLinearSpeed * SleepLinearSpeed && b.W.LengthSquared() < SleepAngularSpeed * SleepAngularSpeed;
            if (!calm) _islandFlag[Find(i)] = false;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Awake) continue;
            int root = Find(i);
            b.CalmTime = _islandFlag[root] ? b.CalmTime + dt : 0f;
            // The island goes by its least rested member: calm times of 0.4 and 0.1 count as 0.1.
            _islandCalm[root] = MathF.Min(_islandCalm[root], b.CalmTime);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Awake || _islandCalm[Find(i)] < SleepDelay) continue;
            b.Asleep = true;
            b.V = b.W = Vector3.Zero;
            // The owner is zeroed too, or PrepareBodies would take the leftover velocity for a
            // push and wake the body.
            b.Owner.Velocity = Vector3.Zero;
            b.Owner.AngularVelocity = Vector3.Zero;
        }
    }
}
