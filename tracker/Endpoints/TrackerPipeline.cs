using System.Globalization;
using GreenWave.Tracker.Faults;
using GreenWave.Tracker.Http;
using GreenWave.Tracker.Storage;
using Microsoft.AspNetCore.Http;

namespace GreenWave.Tracker.Endpoints;

/// <summary>
/// The path every tracker request takes: faults that strike before anything is handled, the form, the
/// common fields, the endpoint's own handler in one storage transaction, then faults that strike the answer.
/// An accepted request also notes, in that transaction, that the player it names was seen that day; a
/// refused one is counted by its kind afterwards.
/// </summary>
public sealed class TrackerPipeline(CommonFields common, StorageWriter writer, FaultSwitches faults, TimeProvider time)
{
    long _served;

    /// <summary>The requests this tracker has taken at its endpoints since it started, answered or not.</summary>
    public long Served => Volatile.Read(ref _served);

    public async Task Serve(HttpContext context, string endpoint, Func<TrackerRequest, Step> handler)
    {
        Interlocked.Increment(ref _served);
        var settings = faults.Current;
        bool struck = settings.FaultyEndpoint is null || settings.FaultyEndpoint == endpoint;
        if (struck && faults.NextAnswerFails())
        {
            context.Response.StatusCode = settings.ErrorStatus;
            if (settings.ErrorBody is { } text)
            {
                context.Response.ContentType = "application/json; charset=utf-8";
                await context.Response.WriteAsync(text);
            }
            return;
        }
        var body = await RequestBody.ReadFormAsync(context.Request);
        if (body.Form is null)
        {
            context.Response.StatusCode = body.Status;
            context.Response.ContentType = "text/plain; charset=utf-8";
            await context.Response.WriteAsync(body.Problem ?? "bad request");
            return;
        }
        var answer = await Handle(body.Form, endpoint, handler, settings);
        if (settings.DelayMs > 0) await Task.Delay(TimeSpan.FromMilliseconds(settings.DelayMs), time, context.RequestAborted);
        if (struck && settings.DropConnection)
        {
            context.Abort();
            return;
        }
        byte[] json = answer.ToUtf8();
        // Half of the text, so the answer starts like JSON and then breaks off.
        if (struck && settings.MalformedBody) json = json[..(json.Length / 2)];
        context.Response.ContentType = "application/json; charset=utf-8";
        context.Response.ContentLength = json.Length;
        await context.Response.Body.WriteAsync(json, context.RequestAborted);
    }

    async Task<TrackerAnswer> Handle(FormBody form, string endpoint, Func<TrackerRequest, Step> handler, Configuration.FaultSettings settings)
    {
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // A request that fails the common fields is not counted: it could come from anyone, under any game.
        if (!common.TryAccept(form, now, out var request, out var problem)) return TrackerAnswer.Refused(problem!);
        var answer = await Decide(request!, endpoint, handler, settings);
        // A refusal rolls back everything its request wrote, a count included, so it is counted by work of its
        // own; the answer waits for that count, so every refusal a client hears of is in the figures.
        if (!answer.IsAccepted)
            await writer.RunAsync(db => { Refusals.Count(db, request!.GameId, now, endpoint, answer.Kind); return 0; });
        return answer;
    }

    async Task<TrackerAnswer> Decide(TrackerRequest request, string endpoint, Func<TrackerRequest, Step> handler, Configuration.FaultSettings settings)
    {
        if (settings.ReturnCodeEndpoint == endpoint)
            return TrackerAnswer.Refused("refused by a fault switch", settings.ReturnCode, RefusalKind.FaultSwitch);
        if (settings.RefusedStepName is { } refusedStep && endpoint == "updatePlayerProgress" && ProgressEndpoint.Holds(request, refusedStep))
            return TrackerAnswer.Refused($"a record of step {refusedStep} is refused by a fault switch", kind: RefusalKind.FaultSwitch);
        var step = handler(request);
        if (step.Refusal is { } refusal) return refusal;
        var work = step.Work!;
        return await writer.RunAsync(db =>
        {
            var answer = work(db);
            if (!answer.IsAccepted) db.DiscardChanges();
            else if (NamedPlayer(request, answer) is { } player) PlayerDays.Seen(db, request.GameId, player, request.ReceivedMs);
            return answer;
        });
    }

    /// <summary>The player a request speaks for: the one its form names, or the one a registration answers with.</summary>
    static long? NamedPlayer(TrackerRequest request, TrackerAnswer answer) =>
        answer.Number("playerId") ?? (long.TryParse(request.Optional("playerId"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long id) ? id : null);
}
