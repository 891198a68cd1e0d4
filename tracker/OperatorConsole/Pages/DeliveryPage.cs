/*
 * Draws the body of the delivery page from one answer: a row of totals, then the refused requests
 * as a table. Body only formats figures the answer already holds; AnswerPages calls it once the
 * answer is found and puts the result into the layout with Lead above it.
 */
using GreenWave.Tracker.Admin;
using GreenWave.Tracker.OperatorConsole.Html;

namespace GreenWave.Tracker.OperatorConsole.Pages;

/// <summary>How well the game's clients deliver: what arrived, what is not confirmed yet, and what was refused and why.</summary>
static class DeliveryPage
{
    public const string Lead = "Records received in the range, and the requests refused, by endpoint and kind. Requests with a wrong game or secret are not counted.";

    public static Markup Body(DeliveryAnswer answer)
    {
        var received = answer.Received;
        // Select is lazy, so these rows are built only when the table below takes them in.
        // Endpoint and kind are encoded, in the attributes as well as in the cells.
        var rows = answer.Refusals.Select(r => Markup.Of($"""
            <tr data-endpoint="{r.Endpoint}" data-kind="{r.Kind}"><td>{r.Endpoint}</td><td>{r.Kind}</td><td class="num" data-figure="refusals">{r.Refusals}</td></tr>
            """));
        // With no refusals a sentence replaces the table, which would otherwise be a bare header.
        var refusals = answer.Refusals.Count == 0 ? Markup.Of($"""<p>No request was refused in the range.</p>""") : Markup.Of($"""
            <table id="refusals"><thead><tr><th>Endpoint</th><th>Kind</th><th class="num">Refusals</th></tr></thead><tbody>{rows}</tbody></table>
            """);
        // The last figure gains the class "warn" as soon as one record is unconfirmed: 0 gives
        // "figure", 3 gives "figure warn".
        return Markup.Of($"""
            <div class="figures">
              <div class="figure"><div class="value" data-figure="progress">{received.ProgressRecords}</div><div class="name">progress records</div></div>
              <div class="figure"><div class="value" data-figure="session-data">{received.SessionDataRecords}</div><div class="name">session-data records</div></div>
              <div class="figure"><div class="value" data-figure="legacy">{received.LegacySessionReports}</div><div class="name">older session reports</div></div>
              <div class="figure"><div class="value" data-figure="performance">{received.PerformanceReports}</div><div class="name">performance reports</div></div>
              <div class="figure{(answer.UnconfirmedSessionDataRecords > 0 ? " warn" : "")}"><div class="value" data-figure="unconfirmed">{answer.UnconfirmedSessionDataRecords}</div><div class="name">session-data records not confirmed yet</div></div>
            </div>
            <h2>Refused requests</h2>
            {refusals}
            """);
    }
}
