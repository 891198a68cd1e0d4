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

    /// <summary>Pairs of overlapping colliders with a trigger among them and a body on at least one side.</summary>
    void FindTriggers()
    {
        _triggers.BeginStep();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            // A body's colliders mostly sit on top of each other (a car's body and the box inside it), so
            // the grid is asked once for the room they all take, and each collider keeps what meets its own
            // bounds: just what a query of its own would find. The order does not matter, as pairs are sorted.
            // Colliders spread too far apart for one small query, and bounds that are not numbers, ask alone.
            bool shared = SharedBounds(b, out var min, out var max) && _grid.IsSmall(min, max);
            if (shared) _grid.Query(min, max, _found);
            for (int k = 0; k < b.Colliders.Count; k++)
            {
                var s = b.Colliders[k];
                if (!s.Live) continue;
                bool solid = s.IsSolid;
                var candidates = _found;
                if (!shared || !Finite(s))
                {
                    _grid.Query(s.Min, s.Max, _foundAlone);
                    candidates = _foundAlone;
                }
                for (int f = 0; f < candidates.Count; f++)
                {
                    // The cheap refusals first: the collider itself and its siblings on the body, then pairs
                    // found from the other side, then two solids, then bounds apart.
                    var o = candidates[f];
                    var ob = o.Body;
                    if (ReferenceEquals(ob, b) || (ob is not null && o.Id < s.Id) || (solid && o.IsSolid)) continue;
                    if (o.Max.X < s.Min.X || o.Min.X > s.Max.X || o.Max.Y < s.Min.Y || o.Min.Y > s.Max.Y || o.Max.Z < s.Min.Z || o.Min.Z > s.Max.Z) continue;
                    if (BoxCollision.Overlap(s.Box, o.Box)) _triggers.Add(s, o);
                }
            }
        }
    }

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
