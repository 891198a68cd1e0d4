/*
 * Walks a browser through the console's sign-in form and checks the status of the answer, the page
 * reached and the cookie held. Time limits are tested by moving the fixture's clock, not by
 * waiting. The tests share one tracker, and with it that clock and the count of wrong tokens, so a
 * test that provokes a wait must also see it end.
 */
using System.Globalization;
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Console.Tests;

/// <summary>Signing in with the admin token, being refused without it, and signing out, in a real browser.</summary>
public sealed class SignInTests(ConsoleFixture tracker) : ConsoleTest(tracker), IClassFixture<ConsoleFixture>
{
    [Fact]
    public async Task The_right_token_opens_the_console_with_a_session_cookie_only_the_console_gets()
    {
        var answer = await SignInAsync();

        Assert.Equal(303, answer.Status);
        await Expect(Page).ToHaveURLAsync($"{Tracker.ConsoleRoot}/players");
        await Expect(Page.GetByRole(AriaRole.Heading, new() { Name = "Players" })).ToBeVisibleAsync();
        // Fails on two such cookies as well as on none.
        var session = Assert.Single(await Context.CookiesAsync(), cookie => cookie.Name == "__Secure-console-session");
        Assert.True(session.HttpOnly, "the session cookie is readable by scripts");
        Assert.True(session.Secure, "the session cookie may travel without TLS");
        Assert.Equal(SameSiteAttribute.Strict, session.SameSite);
        Assert.Equal("/tracker/console", session.Path);
        // Kept for eight hours, counted by the browser: a cookie that ends with the browser has no expiry (-1).
        Assert.True(session.Expires > 0, "the session cookie has no expiry");
        // 28800 seconds are 8 × 3600.
        Assert.Contains("max-age=28800", (await answer.HeaderValuesAsync("set-cookie")).Single(c => c.StartsWith("__Secure-console-session=")));
        Assert.True(session.Value.Length >= 40, "the session id is short enough to guess");
    }

    /// <summary>
    /// The fourth wrong token is itself still answered 401; the wait it starts is felt by the
    /// attempt after it.
    /// </summary>
    [Fact]
    public async Task A_wrong_token_is_refused_and_repeated_ones_make_the_address_wait_until_the_wait_is_over()
    {
        for (int attempt = 1; attempt <= 4; attempt++)
        {
            var refused = await SignInAsync("not-the-token");
            Assert.Equal(401, refused.Status);
            await Expect(Page.GetByRole(AriaRole.Alert)).ToHaveTextAsync("That is not the admin token.");
        }

        // A fourth wrong token in a row makes the address wait a second; meanwhile not even the right one is looked at.
        var waiting = await SignInAsync();
        Assert.Equal(429, waiting.Status);
        Assert.Equal("1", await waiting.HeaderValueAsync("retry-after"));
        await Expect(Page.GetByRole(AriaRole.Alert)).ToHaveTextAsync("Too many wrong tokens from your address. Try again in 1 s.");
        // The token was right this time, so a cookie here would mean that it had been looked at
        // during the wait.
        Assert.DoesNotContain(await Context.CookiesAsync(), cookie => cookie.Name == "__Secure-console-session");

        // With the second over, a token is looked at again: the wrong one gets 401, not 429, and
        // starts a wait of 2 s.
        Tracker.Time.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(401, (await SignInAsync("still-not-the-token")).Status);
        // The wait doubles with each further failure.
        Assert.Equal("2", await (await SignInAsync()).HeaderValueAsync("retry-after"));

        // Uses up the doubled wait, so the right token is accepted and the address is not left
        // waiting for tests that run later.
        Tracker.Time.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(303, (await SignInAsync()).Status);
        await Expect(Page).ToHaveURLAsync($"{Tracker.ConsoleRoot}/players");
    }

    [Fact]
    public async Task Logging_out_ends_the_session_on_the_server_and_its_cookie_opens_nothing_after()
    {
        await SignInAsync();
        // Read before logging out, which takes the cookie from the browser.
        string id = (await Context.CookiesAsync()).Single(cookie => cookie.Name == "__Secure-console-session").Value;

        await Page.GetByRole(AriaRole.Button, new() { Name = "Log out" }).ClickAsync();

        await Expect(Page).ToHaveURLAsync(new System.Text.RegularExpressions.Regex("/tracker/console/login"));
        await Expect(Page.GetByRole(AriaRole.Status)).ToHaveTextAsync("You are signed out.");
        Assert.DoesNotContain(await Context.CookiesAsync(), cookie => cookie.Name == "__Secure-console-session");
        // The same id sent again, as a copied cookie would be, finds no session.
        using var again = await Tracker.ConsoleRequestAsync(HttpMethod.Get, "players", "__Secure-console-session=" + id);
        // Sent outside the browser, so the redirect shows that the tracker itself has dropped the
        // session.
        Assert.Equal(303, (int)again.StatusCode);
        Assert.Equal("/tracker/console/login", again.Headers.Location?.ToString());
    }

    /// <summary>
    /// The two cases lie a minute either side of the limit; exactly thirty minutes is not pinned
    /// down.
    /// </summary>
    [Theory]
    [InlineData(29, "players")]
    [InlineData(31, "login")]
    public async Task A_session_left_idle_for_half_an_hour_ends(int idleMinutes, string landsOn)
    {
        await SignInAsync();

        // Only the tracker's clock moves. The browser still holds its eight-hour cookie and sends
        // it, so landing on the login page is the tracker's decision.
        Tracker.Time.Advance(TimeSpan.FromMinutes(idleMinutes));
        await Page.GotoAsync($"{Tracker.ConsoleRoot}/players");

        await Expect(Page).ToHaveURLAsync($"{Tracker.ConsoleRoot}/{landsOn}");
    }

    [Fact]
    public async Task A_page_without_a_session_sends_the_browser_to_the_sign_in_form()
    {
        await Page.GotoAsync($"{Tracker.ConsoleRoot}/funnel?game={ConsoleFixture.GameId.ToString(CultureInfo.InvariantCulture)}");

        // The whole URL is compared, so the page and game asked for are not carried over to the
        // sign-in form.
        await Expect(Page).ToHaveURLAsync($"{Tracker.ConsoleRoot}/login");
        await Expect(Page.GetByLabel("Admin token")).ToBeVisibleAsync();
    }
}
