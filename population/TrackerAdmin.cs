using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace GreenWave.Population;

/// <summary>
/// A tracker's admin API over HTTPS, as an operator's tools reach it: the answers read into the tracker's own
/// answer records, and the simulated calendar of a tracker started with --simulated-days moved to a day.
/// </summary>
public sealed class TrackerAdmin : IDisposable
{
    static readonly JsonSerializerOptions Web = new(JsonSerializerDefaults.Web);

    readonly HttpClient _client;
    readonly string _baseUrl;

    /// <param name="baseUrl">The tracker's base URL, such as https://127.0.0.1:7443/tracker.</param>
    /// <param name="authorityFile">The authority to trust for it; null for the platform's standard validation.</param>
    public TrackerAdmin(string baseUrl, string? authorityFile, string adminToken)
    {
        var handler = new SocketsHttpHandler();
        if (authorityFile is not null)
        {
            var policy = new X509ChainPolicy { TrustMode = X509ChainTrustMode.CustomRootTrust, RevocationMode = X509RevocationMode.NoCheck };
            policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(authorityFile)));
            handler.SslOptions = new SslClientAuthenticationOptions { CertificateChainPolicy = policy };
        }
        _client = new HttpClient(handler) { Timeout = TimeSpan.FromMinutes(2) };
        _client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", adminToken);
        _baseUrl = baseUrl.TrimEnd('/');
    }

    /// <summary>The answer below "admin/", such as "games/4242/players?from=2026-03-02".</summary>
    public T Get<T>(string path)
    {
        using var response = _client.Send(new HttpRequestMessage(HttpMethod.Get, $"{_baseUrl}/admin/{path}"));
        return Read<T>(response, path);
    }

    /// <summary>Moves the tracker's simulated calendar to <paramref name="day"/>; returns once the tracker dates what arrives on it.</summary>
    public void MoveClock(DateTimeOffset day)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, $"{_baseUrl}/admin/clock")
        {
            Content = JsonContent.Create(new { day = day.UtcDateTime.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture) }),
        };
        using var response = _client.Send(request);
        if (!response.IsSuccessStatusCode)
            throw new InvalidOperationException($"the tracker at {_baseUrl} did not move its clock ({(int)response.StatusCode}); was it started with --simulated-days?");
    }

    static T Read<T>(HttpResponseMessage response, string path)
    {
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"admin/{path} answered {(int)response.StatusCode}");
        using var body = response.Content.ReadAsStream();
        return JsonSerializer.Deserialize<T>(body, Web) ?? throw new InvalidOperationException($"admin/{path} answered nothing");
    }

    public void Dispose() => _client.Dispose();
}
