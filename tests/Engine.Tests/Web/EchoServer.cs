using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Engine.Tests.Web;

/// <summary>
/// A real HTTPS server on 127.0.0.1 that tells what it received, so the wire form of a request can be
/// checked: "/echo" answers with the headers, the raw body and the connection it came on, "/status/N"
/// with status N, "/hang" never, and "/cut" with the start of an answer before it drops the connection.
/// </summary>
public sealed class EchoServer : IDisposable
{
    readonly WebApplication _app;
    readonly CancellationTokenSource _stopping;
    readonly Hangs _hangs;

    EchoServer(WebApplication app, string baseUrl, CancellationTokenSource stopping, Hangs hangs)
    {
        _app = app;
        BaseUrl = baseUrl;
        _stopping = stopping;
        _hangs = hangs;
    }

    public string BaseUrl { get; }

    /// <summary>"/hang" requests that arrived and are still held open.</summary>
    public int Hanging => Volatile.Read(ref _hangs.Open);

    /// <summary>"/hang" requests whose client gave up and closed the connection.</summary>
    public int Abandoned => Volatile.Read(ref _hangs.Abandoned);

    sealed class Hangs
    {
        public int Open, Abandoned;
    }

    // Started and stopped synchronously, so a test stays on its own thread and the engine's with it.
    public static EchoServer Start(X509Certificate2 certificate) => StartAsync(certificate).GetAwaiter().GetResult();

    static async Task<EchoServer> StartAsync(X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0, l => l.UseHttps(certificate)));
        var app = builder.Build();
        var stopping = new CancellationTokenSource();
        var hangs = new Hangs();
        app.MapPost("/echo", async (HttpRequest request) =>
        {
            using var reader = new StreamReader(request.Body);
            string body = await reader.ReadToEndAsync();
            return Results.Json(new Dictionary<string, string?>
            {
                ["body"] = body,
                ["contentType"] = request.ContentType,
                ["contentLength"] = request.Headers.ContentLength?.ToString(),
                ["transferEncoding"] = request.Headers.TransferEncoding.ToString(),
                ["expect"] = request.Headers.Expect.ToString(),
                ["connection"] = request.HttpContext.Connection.Id,
            });
        });
        app.MapPost("/status/{code:int}", (int code) => Results.Text($"status {code}", statusCode: code));
        app.MapPost("/hang", async (HttpContext context) =>
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, context.RequestAborted);
            Interlocked.Increment(ref hangs.Open);
            try { await Task.Delay(Timeout.Infinite, either.Token); } catch (OperationCanceledException) { }
            Interlocked.Decrement(ref hangs.Open);
            if (context.RequestAborted.IsCancellationRequested) Interlocked.Increment(ref hangs.Abandoned);
            return Results.Ok();
        });
        app.MapPost("/cut", async (HttpContext context) =>
        {
            context.Response.ContentLength = 1000;
            await context.Response.WriteAsync("the first few bytes");
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
        await app.StartAsync();
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new EchoServer(app, address, stopping, hangs);
    }

    public static Dictionary<string, string?> Read(string? text) =>
        JsonSerializer.Deserialize<Dictionary<string, string?>>(text!)!;

    public void Dispose()
    {
        _stopping.Cancel();
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
