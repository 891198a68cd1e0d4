using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using GreenWave.Tracker.OperatorConsole.Html;
using GreenWave.Tracker.OperatorConsole.Pages;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace GreenWave.Tracker.OperatorConsole.Access;

/// <summary>
/// Signs an operator in with the admin token and out again. The token is compared by its hash in
/// constant time; no log line carries the token, a session id or a form token, only the client's address.
/// </summary>
sealed class SignIn(string adminToken, ConsoleSessions sessions, LoginThrottle throttle, ILogger log)
{
    static readonly TimeSpan FormLifetime = TimeSpan.FromMinutes(20);

    readonly byte[] _tokenHash = Hash(adminToken);

    public IResult Form(HttpContext context)
    {
        if (sessions.Find(context.Request.Cookies[ConsoleHttp.SessionCookie]) is not null) return ConsoleHttp.SeeOther(context, DefaultPage);
        string? note = context.Request.Query.ContainsKey("signed-out") ? "You are signed out." : null;
        return ConsoleHttp.Page(LoginPage.Render(NewFormToken(context), note: note));
    }

    public async Task<IResult> Submit(HttpContext context)
    {
        var request = context.Request;
        if (FormCheck.Origin(request) is { } elsewhere) return Refused(context, StatusCodes.Status403Forbidden, $"Refused: {elsewhere}.");
        if (!request.HasFormContentType) return Refused(context, StatusCodes.Status400BadRequest, "Refused: the sign-in form was not sent as a form.");
        var form = await request.ReadFormAsync(context.RequestAborted);
        string? kept = request.Cookies[ConsoleHttp.LoginCookie];
        if (kept is null || !FormCheck.TokenMatches(form[FormCheck.Field].ToString(), kept))
            return Refused(context, StatusCodes.Status400BadRequest, "The sign-in form had expired. Please enter the token again.");

        var address = context.Connection.RemoteIpAddress;
        if (!throttle.TryAttempt(address, out var wait))
        {
            int seconds = (int)Math.Ceiling(wait.TotalSeconds);
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return Refused(context, StatusCodes.Status429TooManyRequests, $"Too many wrong tokens from your address. Try again in {seconds} s.");
        }
        if (!CryptographicOperations.FixedTimeEquals(Hash(form["token"].ToString()), _tokenHash))
        {
            log.LogWarning("Console: a wrong admin token from {Address}", address);
            return Refused(context, StatusCodes.Status401Unauthorized, "That is not the admin token.");
        }
        throttle.Succeeded(address);
        var (id, session) = sessions.Start();
        context.Response.Cookies.Delete(ConsoleHttp.LoginCookie, ConsoleHttp.CookieFor(ConsolePaths.Login, TimeSpan.Zero));
        context.Response.Cookies.Append(ConsoleHttp.SessionCookie, id, ConsoleHttp.CookieFor(ConsolePaths.Root, ConsoleSessions.MostLifetime));
        log.LogInformation("Console: signed in from {Address}", address);
        return ConsoleHttp.SeeOther(context, DefaultPage);
    }

    /// <summary>Ends the session the request carries; the gate in front has checked its form token already.</summary>
    public IResult SignOut(HttpContext context)
    {
        sessions.End(context.Request.Cookies[ConsoleHttp.SessionCookie]);
        context.Response.Cookies.Delete(ConsoleHttp.SessionCookie, ConsoleHttp.CookieFor(ConsolePaths.Root, TimeSpan.Zero));
        log.LogInformation("Console: signed out from {Address}", context.Connection.RemoteIpAddress);
        return ConsoleHttp.SeeOther(context, ConsolePaths.Login + "?signed-out");
    }

    static string DefaultPage => $"{ConsolePaths.Root}/{Layout.Menu[0].Name}";

    IResult Refused(HttpContext context, int status, string problem) =>
        ConsoleHttp.Page(LoginPage.Render(NewFormToken(context), problem), status);

    /// <summary>
    /// A fresh token for the sign-in form, kept in a cookie of its own as well, so a sign-in can only be sent
    /// from a form this browser was given (there is no session yet to tie it to).
    /// </summary>
    string NewFormToken(HttpContext context)
    {
        string token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        context.Response.Cookies.Append(ConsoleHttp.LoginCookie, token, ConsoleHttp.CookieFor(ConsolePaths.Login, FormLifetime));
        return token;
    }

    static byte[] Hash(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));
}
