namespace ZorbitGM;

/// <summary>
/// Finds the records a tracker refuses when it refuses every batch that holds them, by sending the batch
/// in halves: a half that is accepted is delivered, a refused one is halved again, down to single records.
/// A record refused on its own is named a culprit only when some other record was accepted meanwhile;
/// when nothing at all is accepted the tracker is refusing everything, and no record is to blame.
/// </summary>
internal sealed class RefusedRecordSearch
{
    readonly LinkedList<IReadOnlyList<string>> _groups = new();
    readonly List<string> _refusedAlone = new();
    bool _anyAccepted;

    public RefusedRecordSearch(IReadOnlyList<string> ids) => Split(ids);

    /// <summary>The records to send next; empty once the search is over.</summary>
    public IReadOnlyList<string> Next => _groups.First?.Value ?? [];

    public bool IsOver => _groups.Count == 0;

    /// <summary>The records to set aside, once the search is over.</summary>
    public IReadOnlyList<string> Culprits => IsOver && _anyAccepted ? _refusedAlone : [];

    public void Accepted()
    {
        _anyAccepted = true;
        _groups.RemoveFirst();
    }

    public void Refused()
    {
        var group = _groups.First!.Value;
        _groups.RemoveFirst();
        if (group.Count == 1) _refusedAlone.Add(group[0]);
        else Split(group);
    }

    /// <summary>Takes out records that left by another way (delivered, set aside) so no group waits on them.</summary>
    public void Keep(Func<string, bool> isStillHere)
    {
        for (var node = _groups.First; node is not null;)
        {
            var next = node.Next;
            var kept = node.Value.Where(isStillHere).ToList();
            if (kept.Count == 0) _groups.Remove(node);
            else node.Value = kept;
            node = next;
        }
    }

    void Split(IReadOnlyList<string> ids)
    {
        int half = ids.Count / 2;
        // The halves go to the front, first half first, so a search finishes one branch before the next.
        if (half == 0)
        {
            _groups.AddFirst(ids);
            return;
        }
        _groups.AddFirst(ids.Skip(half).ToList());
        _groups.AddFirst(ids.Take(half).ToList());
    }
}
