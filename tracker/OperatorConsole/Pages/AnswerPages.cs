using GreenWave.Tracker.Admin;
using GreenWave.Tracker.OperatorConsole.Html;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>
/// The pages that show an admin answer over a range of days. Each asks the very function the admin API
/// answers with, so a page and the API can never tell two stories; a game or range the answer refuses
/// is shown as its problem, above an empty page.
/// </summary>
static class AnswerPages
{
    public static IResult Players(AdminData data, PageView view) =>
        Show(view, PlayersPerDay.Get(data, view.GameId(), view.From, view.To), a => (a.From, a.To), PlayersPage.Body, PlayersPage.Lead);

    public static IResult Sessions(AdminData data, PageView view) =>
        Show(view, SessionsPerDay.Get(data, view.GameId(), view.From, view.To), a => (a.From, a.To), SessionsPage.Body, SessionsPage.Lead);

    public static IResult Funnel(AdminData data, PageView view) =>
        Show(view, LevelFunnel.Get(data, view.GameId(), view.From, view.To), a => (a.From, a.To), FunnelPage.Body, FunnelPage.Lead);

    public static IResult Quality(AdminData data, PageView view) =>
        Show(view, QualityByModel.Get(data, view.GameId(), view.From, view.To), a => (a.From, a.To),
            a => QualityPage.Body(a, view.Link("settings") + "#quality"), QualityPage.Lead);

    public static IResult Impressions(AdminData data, PageView view) =>
        Show(view, AdImpressions.Get(data, view.GameId(), view.From, view.To), a => (a.From, a.To), ImpressionsPage.Body, ImpressionsPage.Lead);

    public static IResult Versions(AdminData data, PageView view) =>
        Show(view, ClientVersions.Get(data, view.GameId(), view.From, view.To), a => (a.From, a.To), VersionsPage.Body, VersionsPage.Lead);

    public static IResult Delivery(AdminData data, PageView view) =>
        Show(view, DeliveryHealth.Get(data, view.GameId(), view.From, view.To), a => (a.From, a.To), DeliveryPage.Body, DeliveryPage.Lead);

    static IResult Show<T>(PageView view, Results<Ok<T>, NotFound<AdminProblem>, BadRequest<AdminProblem>> answer,
        Func<T, (DateOnly from, DateOnly to)> range, Func<T, Markup> body, string lead)
    {
        switch (answer.Result)
        {
            case Ok<T> { Value: { } found }:
                var (from, to) = range(found);
                // The chooser shows the days the answer covers, the default range included.
                var shown = view with { From = Html.Show.Date(from), To = Html.Show.Date(to) };
                return ConsoleHttp.Page(Layout.Page(shown, body(found), lead));
            case NotFound<AdminProblem> { Value: { } missing }:
                return ConsoleHttp.Page(Layout.Page(view with { Problem = missing.Problem }, Markup.Empty), StatusCodes.Status404NotFound);
            case BadRequest<AdminProblem> { Value: { } bad }:
                return ConsoleHttp.Page(Layout.Page(view with { Problem = bad.Problem }, Markup.Empty), StatusCodes.Status400BadRequest);
            default:
                throw new InvalidOperationException($"an admin answer of type {answer.Result.GetType().Name}");
        }
    }
}
