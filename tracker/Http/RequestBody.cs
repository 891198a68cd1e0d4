using System.Buffers;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace GreenWave.Tracker.Http;

/// <summary>Reads a tracker request's form, or says which 4xx it earns.</summary>
static class RequestBody
{
    public const int MaxBytes = 1024 * 1024;

    /// <summary>
    /// An oversized body up to this size is read to its end before the 413 goes out: a server that
    /// answers while the client is still sending resets the connection, and the client would see a
    /// transport error instead of the refusal. Kestrel cuts off anything larger.
    /// </summary>
    public const int DrainBytes = 8 * MaxBytes;

    public readonly record struct Outcome(FormBody? Form, int Status, string? Problem);

    public static async Task<Outcome> ReadFormAsync(HttpRequest request)
    {
        if (!IsUtf8Form(request.ContentType))
            return new(null, StatusCodes.Status415UnsupportedMediaType, "the body must be application/x-www-form-urlencoded in UTF-8");
        if (request.ContentLength is > MaxBytes and var declared) return await DrainAsync(request.Body, declared);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(request.ContentLength is > 0 and var known ? (int)known : 4096);
        try
        {
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(buffer.Length * 2);
                    buffer.AsSpan(0, total).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                int read = await request.Body.ReadAsync(buffer.AsMemory(total));
                if (read == 0) break;
                total += read;
                if (total > MaxBytes) return await DrainAsync(request.Body, total);
            }
            var form = FormBody.Parse(buffer.AsSpan(0, total));
            return form is null
                ? new(null, StatusCodes.Status400BadRequest, "the form is malformed")
                : new(form, StatusCodes.Status200OK, null);
        }
        catch (BadHttpRequestException e)
        {
            // Kestrel's own limits (a chunked body past the size limit, a cut-off body) end up here.
            return new(null, e.StatusCode, "the body could not be read");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    static async Task<Outcome> DrainAsync(Stream body, long read)
    {
        byte[] discard = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            if (read <= DrainBytes)
                while (await body.ReadAsync(discard) > 0) { }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(discard);
        }
        return new(null, StatusCodes.Status413PayloadTooLarge, "the body is larger than 1 MiB");
    }

    static bool IsUtf8Form(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var media)) return false;
        if (!media.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)) return false;
        return media.Charset.Length == 0 || media.Charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase);
    }
}
