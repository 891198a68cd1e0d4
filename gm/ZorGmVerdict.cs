namespace ZorbitGM;

/// <summary>
/// What a sender makes of the tracker's answer. Only <see cref="Accepted"/> lets a sender forget what it
/// sent; the other two keep it for a later try and differ only in what the tracker said.
/// </summary>
public enum ZorGmVerdict
{
    /// <summary>HTTP 200 with the envelope's return code 0.</summary>
    Accepted,

    /// <summary>
    /// The tracker answered and said no: a return code other than 0, or a status that is no passing fault
    /// (such as 400, 403 or 404). The same request would be refused again, so a batch refused time after
    /// time may hold one record that the tracker cannot take.
    /// </summary>
    Refused,

    /// <summary>No usable answer: none at all, a time-out, 408, 429, a 5xx, or a 200 whose body is no envelope.</summary>
    RetryLater,
}
