using System.Numerics;

namespace Engine;

/// <summary>
/// Steps free rigid bodies, resolves them against solid colliders, and tracks trigger contacts, calling
/// begin once per pair, continue on every step while they overlap (the step that begins the contact
/// included, right after begin), and end when they separate or one side is disabled, deactivated or
/// destroyed.
/// <para>
/// One step: look at the colliders that moved or changed since the last look; give free bodies gravity and
/// their pending force; find the contacts of free bodies with solid colliders (from where they are, a little
/// ahead of where they may go); solve contacts and distance joints together; move the bodies and write their
/// poses back, parents first; let bodies that have been still for a while sleep; then find the trigger
/// pairs where everything now is and deliver their calls.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IEngineSystem
{
    const float CellSize = 2f;
    const int SolverIterations = 10;
    const int LinkProjectionIterations = 8;
    const float ContactMargin = 0.02f;
    const float MinimumMass = 1e-4f;
    const float MaxAngularSpeed = 50f;
    const float SleepLinearSpeed = 0.1f;
    const float SleepAngularSpeed = 0.1f;
    const float SleepDelay = 0.5f;
    // Resting contacts overlap by less than this; more means something was moved into a sleeping body.
    const float WakeDepth = 0.02f;
    // A kinematic body that jumps further than this in one step was put somewhere, not driven there.
    const float MaxKinematicStep = 2f;
    // Point contacts give no friction against spinning about the contact normal or rolling on an edge,
    // so a body touching something loses some spin each second instead.
    const float ContactSpinDamping = 2f;
    // A joint holds a body at its position, which leaves it free to twirl there; real joints rub.
    const float JointSpinDamping = 1f;

    readonly EngineRuntime _runtime;
    readonly SpatialGrid _grid = new(CellSize);
    readonly ContactSolver _solver = new();
    readonly TriggerContacts _triggers = new();
    readonly List<BodyState> _bodies = new();
    readonly List<BodyState> _writeOrder = new();
    readonly List<DistanceJoint> _joints = new();
    readonly List<(DistanceJoint Joint, BodyState A, BodyState B)> _activeJoints = new();
    readonly List<ColliderState> _found = new();
    List<ColliderState> _colliders = new();
    List<ColliderState> _previousColliders = new();
    int[] _islandParent = new int[16];
    bool[] _islandFlag = new bool[16];
    float[] _islandCalm = new float[16];
    int _seenVersion = int.MinValue;
    bool _structureDirty;
    int _epoch;
    int _nextColliderId;
    Vector3 _gravity = new(0f, -9.81f, 0f);
    bool _wakeAll;

    public PhysicsWorld(EngineRuntime runtime) => _runtime = runtime;

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (value == _gravity) return;
            _gravity = value;
            _wakeAll = true;
        }
    }

    World World => _runtime.World;

    public void FixedStep(float step)
    {
        if (!(step > 0f)) return;
        Refresh(full: true);
        PrepareBodies(step);
        PrepareJoints();
        FindContacts();
        WakeIslands();
        for (int i = 0; i < _activeJoints.Count; i++)
        {
            var (joint, a, b) = _activeJoints[i];
            _solver.AddLink(a, a.Position, b, b.Position, joint.Distance);
        }
        _solver.Solve(step, SolverIterations);
        Integrate(step);
        _solver.ProjectLinks(LinkProjectionIterations);
        WriteBack();
        UpdateSleep(step);

        Refresh(full: false);
        FindTriggers();
        _triggers.Deliver(World);
    }

    // Takes in the frame's moves even when no physics step ran (time stopped), so the list of moved
    // transforms stays as short as one frame's moves.
    public void AfterFrame()
    {
        if (World.MovedWatchedTransforms.Count > 0) Refresh(full: false);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance >= 0f)) return false;
        if (!float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        Refresh(full: false);
        var unit = direction / length;
        if (!_grid.Raycast(origin, unit, maxDistance, layerMask, out var found, out float distance)) return false;
        hit = new RaycastHit { Collider = found!.Owner, Point = origin + unit * distance, Distance = distance };
        return true;
    }

    /// <summary>
    /// Brings the cached colliders, bodies and joints up to date with the world. A full look checks every
    /// collider (switched on or off, resized, moved); otherwise only colliders whose transforms reported a
    /// move are looked at again, which is all a ray needs (it checks the switches of what it meets).
    /// </summary>
    void Refresh(bool full)
    {
        bool rebuilt = false;
        if (_seenVersion != World.Version || _structureDirty)
        {
            Rebuild();
            rebuilt = true;
        }
        if (full || rebuilt) Sync();
        else SyncMoved();
        if (!_structureDirty) return;
        Rebuild();
        Sync();
    }

    void Rebuild()
    {
        _structureDirty = false;
        _seenVersion = World.Version;
        int epoch = ++_epoch;
        (_colliders, _previousColliders) = (_previousColliders, _colliders);
        _colliders.Clear();
        _bodies.Clear();
        _joints.Clear();

        var components = World.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case { IsDestroyed: true }:
                    break;
                case Collider collider:
                    var s = collider.PhysicsState;
                    if (s is null || !ReferenceEquals(s.Owner, collider)) collider.PhysicsState = s = new ColliderState(collider, ++_nextColliderId);
                    s.Epoch = epoch;
                    collider.Transform.Watched = true;
                    _colliders.Add(s);
                    break;
                case Rigidbody rigidbody:
                    var b = rigidbody.PhysicsState;
                    if (b is null || !ReferenceEquals(b.Owner, rigidbody)) rigidbody.PhysicsState = b = new BodyState(rigidbody);
                    b.Epoch = epoch;
                    b.Index = _bodies.Count;
                    b.Colliders.Clear();
                    _bodies.Add(b);
                    break;
                case DistanceJoint joint:
                    _joints.Add(joint);
                    break;
            }
        }

        for (int i = 0; i < _previousColliders.Count; i++)
        {
            var gone = _previousColliders[i];
            if (gone.Epoch == epoch) continue;
            _grid.Remove(gone);
            gone.Live = false;
        }
        _previousColliders.Clear();

        for (int i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i];
            s.Body = BodyOf(s.Owner.AttachedRigidbody);
            s.Body?.Colliders.Add(s);
        }

        if (_islandParent.Length < _bodies.Count)
        {
            int size = Math.Max(_bodies.Count, _islandParent.Length * 2);
            _islandParent = new int[size];
            _islandFlag = new bool[size];
            _islandCalm = new float[size];
        }
    }

    BodyState? BodyOf(Rigidbody? rigidbody) =>
        rigidbody is not null && !rigidbody.IsDestroyed && rigidbody.PhysicsState is { } b && ReferenceEquals(b.Owner, rigidbody) && b.Epoch == _epoch
            ? b
            : null;

    /// <summary>Takes a new look at every collider: moved, resized, or switched on or off.</summary>
    void Sync()
    {
        World.MovedWatchedTransforms.Clear();
        for (int i = 0; i < _colliders.Count; i++) Sync(_colliders[i]);
    }

    /// <summary>Takes a new look at the colliders on transforms that moved since the last look.</summary>
    void SyncMoved()
    {
        var moved = World.MovedWatchedTransforms;
        for (int i = 0; i < moved.Count; i++)
        {
            var t = moved[i];
            if (t.IsDestroyed) continue;
            var components = t.GameObject.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is Collider { PhysicsState: { } s } collider && ReferenceEquals(s.Owner, collider) && s.Epoch == _epoch)
                    Sync(s);
        }
        moved.Clear();
    }

    void Sync(ColliderState s)
    {
        var collider = s.Owner;
        if (!collider.IsActiveAndEnabled)
        {
            if (s.Live)
            {
                s.Live = false;
                _grid.Remove(s);
            }
            return;
        }
        collider.GetLocalBox(out var center, out var size);
        int stamp = collider.Transform.ChangeStamp;
        if (s.Live && !s.Swept && stamp == s.Stamp && center == s.LocalCenter && size == s.LocalSize) return;
        // A move may have been a change of parent, which can hand the collider to another body.
        if (!ReferenceEquals(BodyOf(collider.AttachedRigidbody), s.Body)) _structureDirty = true;
        s.Live = true;
        s.Stamp = stamp;
        s.LocalCenter = center;
        s.LocalSize = size;
        s.Swept = false;
        s.Box = BoxShape.From(collider.ToWorld(center, size));
        var extent = s.Box.WorldHalfExtents;
        s.Min = s.Box.Center - extent;
        s.Max = s.Box.Center + extent;
        _grid.Update(s);
    }

    void PrepareBodies(float dt)
    {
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

            b.HasPrevious = false;
            b.Simulated = true;
            ComputeMass(b);
            b.V = rb.Velocity;
            b.W = rb.AngularVelocity;
            if (b.Asleep && (wakeAll || rb.PendingForce != Vector3.Zero || b.V != Vector3.Zero || b.W != Vector3.Zero || MovedSinceWritten(b)))
                Wake(b);
            if (b.Asleep)
            {
                b.Margin = ContactMargin;
                continue;
            }

            if (rb.UseGravity) b.V += _gravity * dt;
            b.V += rb.PendingForce * (dt * b.InvMass);
            rb.PendingForce = Vector3.Zero;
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
        bool driven = b.HasPrevious && b.Owner.IsKinematic
                      && Vector3.DistanceSquared(b.Position, b.PreviousPosition) < MaxKinematicStep * MaxKinematicStep;
        if (driven)
        {
            b.V = (b.Position - b.PreviousPosition) / dt;
            var turn = b.Rotation * Quaternion.Conjugate(b.PreviousRotation);
            if (turn.W < 0f) turn = -turn;
            var axis = new Vector3(turn.X, turn.Y, turn.Z);
            float sine = axis.Length();
            if (sine > 1e-7f) b.W = axis / sine * (2f * MathF.Atan2(sine, turn.W) / dt);
        }
        b.HasPrevious = true;
        b.PreviousPosition = b.Position;
        b.PreviousRotation = b.Rotation;
        b.Margin = b.V.Length() * dt;
    }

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
            float v = MathF.Max(s.Box.Volume, 1e-9f);
            volume += v;
            weighted += s.Box.Center * v;
        }

        var inertia = default(Matrix3);
        if (volume == 0f)
        {
            b.Com = b.Position;
            b.Radius = 0.5f;
            inertia.AddDiagonal(0.1f * mass);
            b.InvInertia = inertia.Inverse();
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
            inertia.AddOuter(s.Box.AxisX, m / 3f * (h.Y * h.Y + h.Z * h.Z));
            inertia.AddOuter(s.Box.AxisY, m / 3f * (h.X * h.X + h.Z * h.Z));
            inertia.AddOuter(s.Box.AxisZ, m / 3f * (h.X * h.X + h.Y * h.Y));
            var d = s.Box.Center - b.Com;
            inertia.AddDiagonal(m * d.LengthSquared());
            inertia.AddOuter(d, -m);
            radius = MathF.Max(radius, d.Length() + h.Length());
        }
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
            if (a.Simulated && b.Simulated) Union(a.Index, b.Index);
        }
    }

    void FindContacts()
    {
        _solver.Clear();
        Span<Vector3> points = stackalloc Vector3[BoxCollision.MaxPoints];
        Span<float> depths = stackalloc float[BoxCollision.MaxPoints];

        // File free shapes under the room they may sweep this step, so that pairs are found from both sides.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Simulated) continue;
            var margin = new Vector3(b.Margin);
            for (int k = 0; k < b.Colliders.Count; k++)
            {
                var s = b.Colliders[k];
                if (!s.Live || !s.IsSolid) continue;
                var extent = s.Box.WorldHalfExtents + margin;
                s.Min = s.Box.Center - extent;
                s.Max = s.Box.Center + extent;
                s.Swept = true;
                _grid.Update(s);
            }
        }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Simulated) continue;
            for (int k = 0; k < b.Colliders.Count; k++)
            {
                var s = b.Colliders[k];
                if (!s.Live || !s.IsSolid) continue;
                _grid.Query(s.Min, s.Max, _found);
                for (int f = 0; f < _found.Count; f++)
                {
                    var o = _found[f];
                    if (ReferenceEquals(o, s) || !o.IsSolid) continue;
                    var ob = o.Body;
                    if (ReferenceEquals(ob, b)) continue;
                    bool otherFree = ob is { Simulated: true };
                    if (otherFree && o.Id < s.Id) continue;
                    if (ob is not null && (Related(b, ob) || Joined(b, ob))) continue;

                    float margin = b.Margin + (ob?.Margin ?? 0f);
                    int count = BoxCollision.Collide(s.Box, o.Box, margin, out var normal, points, depths);
                    if (count == 0) continue;
                    b.Touching = true;
                    if (otherFree)
                    {
                        ob!.Touching = true;
                        Union(b.Index, ob.Index);
                    }
                    else if (b.Asleep && ob is not null && (ob.V != Vector3.Zero || ob.W != Vector3.Zero))
                    {
                        Wake(b);
                    }
                    for (int p = 0; p < count; p++)
                    {
                        _solver.AddContact(b, ob, normal, points[p], depths[p]);
                        if (depths[p] > WakeDepth && b.Asleep) Wake(b);
                    }
                }
            }
        }
    }

    /// <summary>A body and one of its parents or children do not collide: a ragdoll inside its car, say.</summary>
    static bool Related(BodyState a, BodyState b) => a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform);

    bool Joined(BodyState a, BodyState b)
    {
        for (int i = 0; i < _activeJoints.Count; i++)
        {
            var (_, x, y) = _activeJoints[i];
            if ((ReferenceEquals(x, a) && ReferenceEquals(y, b)) || (ReferenceEquals(x, b) && ReferenceEquals(y, a))) return true;
        }
        return false;
    }

    int Find(int i)
    {
        while (_islandParent[i] != i)
        {
            _islandParent[i] = _islandParent[_islandParent[i]];
            i = _islandParent[i];
        }
        return i;
    }

    void Union(int a, int b)
    {
        a = Find(a);
        b = Find(b);
        if (a != b) _islandParent[Math.Max(a, b)] = Math.Min(a, b);
    }

    /// <summary>
    /// Bodies that touch or are joined form an island that sleeps and wakes as one; a sleeping body that
    /// lost what it rested on wakes to fall.
    /// </summary>
    void WakeIslands()
    {
        bool falling = _gravity != Vector3.Zero;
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
            var offset = b.Position - b.Com;
            b.Com += b.V * dt;
            var before = b.Rotation;
            var spin = new Quaternion(b.W.X, b.W.Y, b.W.Z, 0f);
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
            bool calm = b.V.LengthSquared() < SleepLinearSpeed * SleepLinearSpeed && b.W.LengthSquared() < SleepAngularSpeed * SleepAngularSpeed;
            if (!calm) _islandFlag[Find(i)] = false;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Awake) continue;
            int root = Find(i);
            b.CalmTime = _islandFlag[root] ? b.CalmTime + dt : 0f;
            _islandCalm[root] = MathF.Min(_islandCalm[root], b.CalmTime);
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Awake || _islandCalm[Find(i)] < SleepDelay) continue;
            b.Asleep = true;
            b.V = b.W = Vector3.Zero;
            b.Owner.Velocity = Vector3.Zero;
            b.Owner.AngularVelocity = Vector3.Zero;
        }
    }

    void FindTriggers()
    {
        _triggers.BeginStep();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            for (int k = 0; k < b.Colliders.Count; k++)
            {
                var s = b.Colliders[k];
                if (!s.Live) continue;
                _grid.Query(s.Min, s.Max, _found);
                for (int f = 0; f < _found.Count; f++)
                {
                    var o = _found[f];
                    if (ReferenceEquals(o, s) || (s.IsSolid && o.IsSolid)) continue;
                    var ob = o.Body;
                    if (ReferenceEquals(ob, b) || (ob is not null && o.Id < s.Id)) continue;
                    if (BoxCollision.Overlap(s.Box, o.Box)) _triggers.Add(s, o);
                }
            }
        }
    }
}
