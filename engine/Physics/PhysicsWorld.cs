using System.Numerics;
using System.Runtime.CompilerServices;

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
public sealed partial class PhysicsWorld : IEngineSystem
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
    readonly List<ColliderState> _foundAlone = new();
    readonly List<ColliderState> _heardAlone = new();
    readonly List<ColliderState> _gone = new();
    List<ColliderState> _colliders = new();
    List<ColliderState> _previousColliders = new();
    int[] _islandParent = new int[16];
    bool[] _islandFlag = new bool[16];
    float[] _islandCalm = new float[16];
    int _seenVersion = int.MinValue;
    bool _structureDirty;
    int _epoch;
    int _nextColliderId;
    int _pass;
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
                    s.Layer = collider.GameObject.Layer;
                    AttachToObject(collider.Transform, s, epoch);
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
            Keep(gone);
            _grid.Remove(gone);
            gone.Live = false;
            _gone.Add(gone);
        }
        _previousColliders.Clear();

        int hierarchy = World.HierarchyVersion;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i];
            var body = BodyOf(s.Owner.AttachedRigidbody);
            if (!ReferenceEquals(body, s.Body))
            {
                Keep(s);
                s.Body = body;
            }
            s.BodyHierarchyVersion = hierarchy;
            s.Body?.Colliders.Add(s);
        }
        FindHeard();
        _gone.Clear();

        if (_islandParent.Length < _bodies.Count)
        {
            int size = Math.Max(_bodies.Count, _islandParent.Length * 2);
            _islandParent = new int[size];
            _islandFlag = new bool[size];
            _islandCalm = new float[size];
        }
    }

    /// <summary>
    /// Chains the collider to the others on its object, so that a moved transform leads straight to its
    /// colliders. Components are listed in creation order, so the chain keeps the objects' component order.
    /// </summary>
    static void AttachToObject(Transform transform, ColliderState s, int epoch)
    {
        transform.Watched = true;
        s.NextOnObject = null;
        if (transform.CollidersEpoch != epoch)
        {
            transform.CollidersEpoch = epoch;
            transform.FirstCollider = s;
            return;
        }
        var last = transform.FirstCollider!;
        while (last.NextOnObject is not null) last = last.NextOnObject;
        last.NextOnObject = s;
    }

    /// <summary>
    /// Marks the colliders whose contacts anyone hears. One that has just come to be heard may already have
    /// been in contacts that nobody heard: those of the last pass are handed to the trigger calls as if they
    /// had been followed all along, so its listeners hear them continue rather than begin. (A listener added
    /// by a trigger call has not started and hears nothing of that step anyway; a collider that a trigger
    /// call moves under a heard body, in a call that then casts a ray, hears its unheard contacts from the
    /// next step on.)
    /// </summary>
    void FindHeard()
    {
        _heardAlone.Clear();
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].Heard = false;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var s = _colliders[i];
            var body = s.Body;
            bool heard = s.Owner.GameObject.TriggerListenerCount != 0 || (body is not null && body.Owner.GameObject.TriggerListenerCount != 0);
            if (heard && !s.Heard) CatchUp(s);
            s.Heard = heard;
            if (!heard) continue;
            if (body is not null) body.Heard = true;
            else _heardAlone.Add(s);
        }
    }

    void CatchUp(ColliderState s)
    {
        var seen = LastPassView(s);
        if (!seen.Live) return;
        for (int i = 0; i < _colliders.Count; i++) CatchUp(s, seen, _colliders[i]);
        for (int i = 0; i < _gone.Count; i++) CatchUp(s, seen, _gone[i]);
    }

    void CatchUp(ColliderState s, in PassView seen, ColliderState o)
    {
        if (ReferenceEquals(o, s)) return;
        var other = LastPassView(o);
        if (FoundFrom(s, seen, o, other) || FoundFrom(o, other, s, seen)) _triggers.AddToLastStep(s, o);
    }

    /// <summary>Whether a trigger pass that looked at every body's colliders found the pair from the side of <paramref name="s"/>.</summary>
    static bool FoundFrom(ColliderState s, in PassView a, ColliderState o, in PassView b) =>
        a.Live && a.Body is not null && b.InGrid && !ReferenceEquals(a.Body, b.Body) && !(b.Body is not null && o.Id < s.Id)
        && !(a.Solid && b.Solid) && !Apart(a.Min, a.Max, b.Min, b.Max) && BoxCollision.Overlap(a.Box, b.Box);

    PassView LastPassView(ColliderState s) => s.SeenPass == _pass ? s.Seen : s.Now;

    /// <summary>Keeps what the last trigger pass saw of a collider before it changes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Keep(ColliderState s) => s.Keep(_pass);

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
            if (t.IsDestroyed || t.CollidersEpoch != _epoch) continue;
            for (var s = t.FirstCollider; s is not null; s = s.NextOnObject) Sync(s);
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
                Keep(s);
                s.Live = false;
                _grid.Remove(s);
            }
            return;
        }
        bool solid = !collider.IsTrigger;
        if (solid != s.Solid)
        {
            Keep(s);
            s.Solid = solid;
        }
        collider.GetLocalBox(out var center, out var size);
        int stamp = collider.Transform.ChangeStamp;
        if (s.Live && !s.Swept && stamp == s.Stamp && center == s.LocalCenter && size == s.LocalSize) return;
        Keep(s);
        CheckBody(s);
        s.Live = true;
        s.Stamp = stamp;
        s.LocalCenter = center;
        s.LocalSize = size;
        s.Swept = false;
        s.Box = BoxShape.From(collider.ToWorld(center, size));
        var extent = s.Box.WorldHalfExtents;
        var min = s.Box.Center - extent;
        var max = s.Box.Center + extent;
        s.Min = min;
        s.Max = max;
        _grid.Update(s, min, max);
    }

    // A move may have been a change of parent, which can hand the collider to another body. Bodies come
    // and go only with a rebuild, so the search up the tree is needed only after a change of parent.
    void CheckBody(ColliderState s)
    {
        int hierarchy = World.HierarchyVersion;
        if (s.BodyHierarchyVersion == hierarchy) return;
        s.BodyHierarchyVersion = hierarchy;
        if (!ReferenceEquals(BodyOf(s.Owner.AttachedRigidbody), s.Body)) _structureDirty = true;
    }
}
