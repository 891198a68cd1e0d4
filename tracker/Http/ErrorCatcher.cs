using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GreenWave.Tracker.Http;

/// <summary>
/// The one place an unexpected exception becomes an answer: a 500, logged with the path and the
/// exception's type and message only, never the form, which carries the game's secret. A full storage
/// queue is no such exception, nor a database out of reach: each is a 503 with Retry-After, unlogged, since an
/// overload or an outage would flood the log.
/// </summary>
sealed class ErrorCatcher(RequestDelegate next, ILogger<ErrorCatcher> log)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody left to answer.
        }
        catch (StorageBusyException)
        {
            // An overload, not a fault: the client is told when to come back, and the writer counts the refusal.
            if (!context.Response.HasStarted)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = StorageBusyException.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (StorageUnavailableException)
        {
            // The database is out of reach for now; the writer said so once, and the client sends the request again.
            if (!context.Response.HasStarted)
            {
                context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
                context.Response.Headers.RetryAfter = StorageUnavailableException.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (BadHttpRequestException e)
        {
            if (!context.Response.HasStarted) context.Response.StatusCode = e.StatusCode;
        }
        catch (Exception e)
        {
            log.LogError("{Method} {Path} failed: {Type}: {Message}", context.Request.Method, context.Request.Path, e.GetType().Name, e.Message);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
            }
        }
    }
}
