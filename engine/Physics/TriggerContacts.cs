using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The trigger contacts of the last step and of this one, and the begin, continue and end calls that
/// the difference between them makes. Pairs are kept sorted by the creation order of their colliders, and
/// calls go out in that order, so the same scene always hears the same calls in the same order.
/// </summary>
internal sealed class TriggerContacts
{
    readonly struct Pair(ColliderState a, ColliderState b) : IComparable<Pair>
    {
        public readonly ColliderState A = a;
        public readonly ColliderState B = b;
        public readonly long Key = ((long)a.Id << 32) | (uint)b.Id;

        public int CompareTo(Pair other) => Key.CompareTo(other.Key);
    }

    // Up to this many pairs, sorting by insertion beats the general sort on pairs that come nearly sorted.
    const int MostSortedByInsertion = 256;

    List<Pair> _current = new();
    List<Pair> _next = new();
    readonly List<Pair> _caughtUp = new();

    /// <summary>Starts the step's pairs; pairs of the last step handed over late join that step's first.</summary>
    public void BeginStep()
    {
        _next.Clear();
        if (_caughtUp.Count == 0) return;
        _current.AddRange(_caughtUp);
        _caughtUp.Clear();
        _current.Sort();
        int kept = 0;
        for (int i = 0; i < _current.Count; i++)
            if (kept == 0 || _current[kept - 1].Key != _current[i].Key) _current[kept++] = _current[i];
        _current.RemoveRange(kept, _current.Count - kept);
    }

    public void Add(ColliderState a, ColliderState b) => _next.Add(Ordered(a, b));

    /// <summary>A pair that the last step had but did not follow, since nobody heard it then.</summary>
    public void AddToLastStep(ColliderState a, ColliderState b) => _caughtUp.Add(Ordered(a, b));

    static Pair Ordered(ColliderState a, ColliderState b) => a.Id < b.Id ? new Pair(a, b) : new Pair(b, a);

    /// <summary>
    /// Delivers the calls for the pairs found this step: begin and then continue for a new pair (so
    /// continue comes on every step of a contact, the first included), continue for a lasting one, and
    /// end for a pair no longer found. A destroyed collider hears nothing; its partner still hears the end.
    /// </summary>
    public void Deliver(World world)
    {
        // Found body by body in creation order, the pairs of a step mostly come sorted already. Keys are
        // unique, so either sort gives the same order.
        var found = CollectionsMarshal.AsSpan(_next);
        if (found.Length <= MostSortedByInsertion) SortByInsertion(found);
        else if (!IsSorted(found)) found.Sort();
        var current = _current;
        var next = _next;
        int i = 0, j = 0;
        while (i < current.Count || j < next.Count)
        {
            if (j >= next.Count || (i < current.Count && current[i].Key < next[j].Key))
            {
                Both(world, current[i], World.TriggerPhase.Exit);
                i++;
            }
            else if (i >= current.Count || next[j].Key < current[i].Key)
            {
                Both(world, next[j], World.TriggerPhase.Enter);
                Both(world, next[j], World.TriggerPhase.Stay);
                j++;
            }
            else
            {
                Both(world, next[j], World.TriggerPhase.Stay);
                i++;
                j++;
            }
        }
        _current = next;
        _next = current;
    }

    static void SortByInsertion(Span<Pair> pairs)
    {
        for (int i = 1; i < pairs.Length; i++)
        {
            var pair = pairs[i];
            int j = i - 1;
            while (j >= 0 && pairs[j].Key > pair.Key)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = pair;
        }
    }

    static bool IsSorted(ReadOnlySpan<Pair> pairs)
    {
        for (int i = 1; i < pairs.Length; i++)
            if (pairs[i - 1].Key > pairs[i].Key) return false;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Both(World world, in Pair pair, World.TriggerPhase phase)
    {
        Side(world, pair.A, pair.B, phase);
        Side(world, pair.B, pair.A, phase);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void Side(World world, ColliderState self, ColliderState other, World.TriggerPhase phase)
    {
        var collider = self.Owner;
        if (collider.IsDestroyed) return;
        // Most objects in contact have nothing that listens; they are passed over without a call.
        var go = collider.GameObject;
        if (go.TriggerListenerCount != 0) world.DeliverTrigger(go, phase, other.Owner);
        var body = self.Body?.Owner;
        if (body is not null && !body.IsDestroyed && body.GameObject is var bodyObject && !ReferenceEquals(bodyObject, go)
            && bodyObject.TriggerListenerCount != 0)
            world.DeliverTrigger(bodyObject, phase, other.Owner);
    }
}
