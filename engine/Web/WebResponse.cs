namespace Engine;

/// <summary>
/// What came back for a request: the status (0 when no answer arrived), the transport error, the body, and
/// whether the connection could not even be made.
/// </summary>
internal readonly record struct WebResponse(long StatusCode, string? Error, string? Text, bool NeverArrived = false)
{
    public static WebResponse Failed(string error, bool neverArrived = false) => new(0, error, null, neverArrived);
}
