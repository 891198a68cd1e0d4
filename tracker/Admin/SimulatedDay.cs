using System.Globalization;
using System.Text.Json;
using GreenWave.Tracker.Clock;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.Admin;

/// <summary>The simulated day the tracker's clock is on, and the time it tells now.</summary>
public sealed record SimulatedDayAnswer(DateOnly Day, DateTimeOffset Now);

/// <summary>
/// Moves a tracker whose clock is a simulated calendar to another day, as a population driver does before
/// it plays that day; answered once the clock is moved, so what arrives after the answer is dated on it.
/// The body is {"day":"yyyy-MM-dd"}.
/// </summary>
static class SimulatedDay
{
    public static async Task<Results<Ok<SimulatedDayAnswer>, BadRequest<AdminProblem>>> Set(HttpRequest request, SimulatedCalendar calendar)
    {
        string? text;
        try
        {
            using var body = await JsonDocument.ParseAsync(request.Body);
            text = body.RootElement.ValueKind == JsonValueKind.Object && body.RootElement.TryGetProperty("day", out var day)
                && day.ValueKind == JsonValueKind.String ? day.GetString() : null;
        }
        catch (JsonException)
        {
            text = null;
        }
        if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            return TypedResults.BadRequest(new AdminProblem("the body is not {\"day\":\"yyyy-MM-dd\"}"));
        calendar.Begin(new DateTimeOffset(date.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));
        return TypedResults.Ok(new SimulatedDayAnswer(date, calendar.GetUtcNow()));
    }
}
