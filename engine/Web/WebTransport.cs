using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Engine;

/// <summary>
/// The HTTP client of one engine run, made from its options and disposed with it. Its connections are
/// pooled across the run's requests, so a request to the same server reuses its TLS session instead of
/// paying a handshake every time; another run never shares them, nor the certificates this one trusts.
/// </summary>
internal sealed class WebTransport : IDisposable
{
    // An answer larger than this is not something the client ever asks for; reading it whole would let
    // a broken or hostile server fill the memory.
    internal const int MaxAnswerBytes = 8 * 1024 * 1024;

    readonly HttpClient _client;

    public WebTransport(ServerCertificateValidation certificates)
    {
        Certificates = certificates;
        _client = new HttpClient(new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            SslOptions = { RemoteCertificateValidationCallback = certificates.Validate },
        })
        {
            // Time-outs are decided on the main thread from the engine's real-time clock.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };
    }

    public ServerCertificateValidation Certificates { get; }

    public async Task<WebResponse> PostAsync(string url, WebForm form, bool chunked, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = Body(form.Encode(), chunked) };
            request.Headers.ExpectContinue = false;
            if (chunked) request.Headers.TransferEncodingChunked = true;
            using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            long status = (long)response.StatusCode;
            var (text, tooLarge) = await ReadText(response.Content, cancel).ConfigureAwait(false);
            string? error = tooLarge ? $"The answer is larger than {MaxAnswerBytes} bytes."
                : response.IsSuccessStatusCode ? null
                : $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
            return new WebResponse(status, error, text);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return WebResponse.Failed("Request cancelled");
        }
        catch (Exception e)
        {
            return WebResponse.Failed(Describe(e), NeverArrived(e));
        }
    }

    /// <summary>Ends the run's connections; a transfer still out fails, and what it returns nobody reads.</summary>
    public void Dispose()
    {
        _client.Dispose();
        Certificates.Dispose();
    }

    static HttpContent Body(byte[] bytes, bool chunked)
    {
        HttpContent content = chunked ? new UnsizedContent(bytes) : new ByteArrayContent(bytes);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded") { CharSet = "utf-8" };
        return content;
    }

    static async Task<(string? text, bool tooLarge)> ReadText(HttpContent content, CancellationToken cancel)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes) return (null, true);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxAnswerBytes) return (null, true);
            buffer.Write(chunk, 0, read);
        }
        return (Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length), false);
    }

    // The innermost messages say what really went wrong (a refused connection, a certificate rejected).
    static string Describe(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var inner = e.InnerException; inner is not null; inner = inner.InnerException)
            text.Append(" (").Append(inner.Message).Append(')');
        return text.ToString();
    }

    // Only a failure to make the connection proves that no byte of the request went out: a refused or
    // unreachable peer, a name that does not resolve, a TLS handshake that failed. The handler tells
    // these apart by kind; a socket error alone cannot, as an unreachable host may also end a
    // connection that already carried the request.
    static bool NeverArrived(Exception e) => e is HttpRequestException
    {
        HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError or HttpRequestError.SecureConnectionError,
    };

    /// <summary>A body whose length is not announced, so it goes out with chunked transfer encoding.</summary>
    sealed class UnsizedContent(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            stream.WriteAsync(bytes, 0, bytes.Length);

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
