namespace Engine;

/// <summary>What came back for a request: the status (0 when no answer arrived), the transport error, the body.</summary>
internal readonly record struct WebResponse(long StatusCode, string? Error, string? Text)
{
    public static WebResponse Failed(string error) => new(0, error, null);
}
