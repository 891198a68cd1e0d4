using Engine;

namespace ZorbitGM;

/// <summary>
/// What a sender of record batches keeps of the tracker's refusals: how many came in a row (in the store,
/// since runs can be shorter than a few retries), and, once there were enough, the search for the records
/// the tracker refuses. The sender asks which records to send, tells each verdict, and sets aside the
/// culprits it is handed.
/// </summary>
internal sealed class RefusedRecords(string refusalsKey)
{
    /// <summary>Refusals in a row after which the records are sent in halves to find the ones the tracker refuses.</summary>
    public const int RefusalsBeforeSearch = 3;

    RefusedRecordSearch? _search;

    public bool IsSearching => _search is not null;

    /// <summary>The ids of the records to send next: those the search tries, or all of them.</summary>
    public IReadOnlyList<string> ToSend(IReadOnlyList<string> all) => _search?.Next ?? all;

    public void Accepted()
    {
        if (DeviceStore.HasKey(refusalsKey)) DeviceStore.DeleteKey(refusalsKey);
        _search?.Accepted();
    }

    public void Refused(IReadOnlyList<string> sent)
    {
        if (_search is not null)
        {
            _search.Refused();
            return;
        }
        int refusals = DeviceStore.GetInt(refusalsKey, 0) + 1;
        DeviceStore.SetInt(refusalsKey, refusals);
        if (refusals >= RefusalsBeforeSearch && sent.Count > 1) _search = new RefusedRecordSearch(sent);
    }

    /// <summary>
    /// The records to set aside, once the search is over (empty while it goes on, or when the tracker
    /// refused everything alike). Records that left by another way are no longer waited for.
    /// </summary>
    public IReadOnlyList<string> Culprits(Func<string, bool> isStillHere)
    {
        if (_search is null) return [];
        _search.Keep(isStillHere);
        if (!_search.IsOver) return [];
        var culprits = _search.Culprits;
        _search = null;
        if (DeviceStore.HasKey(refusalsKey)) DeviceStore.DeleteKey(refusalsKey);
        return culprits;
    }

    /// <summary>Ends a search whose records are gone all at once.</summary>
    public void Forget() => _search = null;
}
