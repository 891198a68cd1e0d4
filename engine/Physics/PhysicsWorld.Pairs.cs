using System.Numerics;

namespace Engine;

// Which colliders touch: the contacts that the solver works on, and the trigger pairs of the step.
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Contact points of free bodies' solid shapes with the solid colliders of other objects, including
    /// those that are not yet touching but may be within the step; touching free bodies join one island.
    /// </summary>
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
                Keep(s);
                var extent = s.Box.WorldHalfExtents + margin;
                var min = s.Box.Center - extent;
                var max = s.Box.Center + extent;
                s.Min = min;
                s.Max = max;
                s.Swept = true;
                _grid.Update(s, min, max);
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

    /// <summary>
    /// Pairs of overlapping colliders with a trigger among them and a body on at least one side, of those that
    /// someone hears: a pair is looked for from a heard side, so bodies that nobody hears ask nothing of the
    /// grid. Each pair is taken with the same tests in the same order as if every body's colliders were asked
    /// (from the side of the collider with a body, or the one made first of two with bodies), so a pair is
    /// found exactly when such a pass finds it.
    /// </summary>
    void FindTriggers()
    {
        _pass++;
        _triggers.BeginStep();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.Heard) continue;
            // A body's colliders mostly sit on top of each other (a car's body and the box inside it), so
            // the grid is asked once for the room they all take, and each collider keeps what meets its own
            // bounds: just what a query of its own would find. The order does not matter, as pairs are sorted.
            // Colliders spread too far apart for one small query, and bounds that are not numbers, ask alone.
            bool shared = SharedBounds(b, out var min, out var max) && _grid.IsSmall(min, max);
            if (shared) _grid.Query(min, max, _found);
            for (int k = 0; k < b.Colliders.Count; k++)
            {
                var s = b.Colliders[k];
                if (!s.Live || !s.Heard) continue;
                bool solid = s.Solid;
                var candidates = _found;
                if (!shared || !Finite(s))
                {
                    _grid.Query(s.Min, s.Max, _foundAlone);
                    candidates = _foundAlone;
                }
                for (int f = 0; f < candidates.Count; f++)
                {
                    // The cheap refusals first: the collider itself and its siblings on the body, two solids,
                    // pairs that a heard collider made earlier finds, then bounds apart.
                    var o = candidates[f];
                    var ob = o.Body;
                    if (ReferenceEquals(ob, b) || (solid && o.Solid)) continue;
                    // Of two colliders with bodies, the pair belongs to the one made first.
                    bool theirs = ob is not null && o.Id < s.Id;
                    if (theirs && o.Heard) continue;
                    if (Apart(s.Min, s.Max, o.Min, o.Max)) continue;
                    if (theirs ? s.InGrid && BoxCollision.Overlap(o.Box, s.Box) : BoxCollision.Overlap(s.Box, o.Box)) _triggers.Add(s, o);
                }
            }
        }

        // A heard collider without a body meets the bodies that nobody hears; heard ones find it themselves.
        for (int i = 0; i < _heardAlone.Count; i++)
        {
            var s = _heardAlone[i];
            if (!s.InGrid) continue;
            _grid.Query(s.Min, s.Max, _foundAlone);
            for (int f = 0; f < _foundAlone.Count; f++)
            {
                var o = _foundAlone[f];
                if (o.Body is null || o.Heard || (s.Solid && o.Solid) || Apart(o.Min, o.Max, s.Min, s.Max)) continue;
                if (BoxCollision.Overlap(o.Box, s.Box)) _triggers.Add(o, s);
            }
        }
    }

    static bool Apart(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        bMax.X < aMin.X || bMin.X > aMax.X || bMax.Y < aMin.Y || bMin.Y > aMax.Y || bMax.Z < aMin.Z || bMin.Z > aMax.Z;

    /// <summary>The bounds around a body's live colliders with finite bounds; false when it has none.</summary>
    static bool SharedBounds(BodyState b, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        bool any = false;
        for (int k = 0; k < b.Colliders.Count; k++)
        {
            var s = b.Colliders[k];
            if (!s.Live || !Finite(s)) continue;
            min = Vector3.Min(min, s.Min);
            max = Vector3.Max(max, s.Max);
            any = true;
        }
        return any;
    }

    static bool Finite(ColliderState s) => float.IsFinite(s.Min.X + s.Min.Y + s.Min.Z + s.Max.X + s.Max.Y + s.Max.Z);
}
