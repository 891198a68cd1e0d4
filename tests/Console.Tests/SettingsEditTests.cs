/*
 * Drives the console's settings forms in a browser and checks each outcome from the client's side,
 * by starting the game against the same tracker. The browser tests start a client, sign in, fill
 * and submit a form, start another client, and compare the two answers through Member; the history
 * page is the second witness. The last two tests post directly instead, to send what a browser's
 * form would not. The class fixture shares one tracker, so saved changes can outlast their test,
 * and each test compares with a start of its own rather than with fixed defaults.
 */
using System.Text.Json.Nodes;
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Console.Tests;

/// <summary>
/// A change made in the settings forms is checked, written to the history with the value before and
/// after, and answered to the next client that starts; a refused change, or one without the session's
/// form token, changes nothing.
/// </summary>
public sealed class SettingsEditTests(ConsoleFixture tracker) : ConsoleTest(tracker), IClassFixture<ConsoleFixture>
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test case: an instance
    /// field would start again at zero and hand out edit-check-1 twice, and the second start would
    /// be a return.
    /// </summary>
    static int _devices;

    /// <summary>A device that has never started, so its first start is the next initialization after the change.</summary>
    static string NewDevice() => $"edit-check-{Interlocked.Increment(ref _devices)}";

    /// <summary>The member of a start's answer: a whole member, or one member of the JSON text it carries ("gameSettings.minClientVersion").</summary>
    static string? Member(JsonObject answer, string path)
    {
        // Only the first dot separates, so "gameSettings.minClientVersion" gives the outer member
        // and the name inside it.
        string[] names = path.Split('.', 2);
        // A member that is absent and one that is JSON null both come out as null, which is what a
        // null `served` in the test data expects.
        if (answer[names[0]] is not { } member) return null;
        // Strings come back without their quotes and anything else as JSON text, so a served
        // number 12 compares equal to "12".
        if (names.Length == 1) return member.GetValueKind() == System.Text.Json.JsonValueKind.String ? (string)member! : member.ToJsonString();
        // The outer member is a string that holds JSON, hence the second parse:
        // {"minClientVersion":2.5} gives "2.5", and a name missing inside gives null.
        return JsonNode.Parse((string)member!)!.AsObject()[names[1]]?.ToJsonString();
    }

    /// <summary>
    /// `fields` holds name=value pairs parted by |, and is empty where pressing the button is
    /// enough. `form` goes into a CSS selector after #, so it may reach further than an id, as in
    /// the Remove row. The first row types a space after the comma but expects the text without it.
    /// </summary>
    [Theory]
    [InlineData("gameSettings", """value={"trackProgress":false, "appStoreId":"edited.id"}""", "Save game settings", "Pixel 7",
        "gameSettings", """{"trackProgress":false,"appStoreId":"edited.id"}""", "gameSettings", """{"trackProgress":false,"appStoreId":"edited.id"}""")]
    [InlineData("settings", """value={"greeting":"hello","car":{"speed":1.5,"colours":["red","green"]}}""", "Save remote settings", "Pixel 7",
        "settings", """{"greeting":"hello","car":{"speed":1.5,"colours":["red","green"]}}""", "settings", """{"greeting":"hello","car":{"speed":1.5,"colours":["red","green"]}}""")]
    [InlineData("minClientVersion", "value=2.5", "Save minimum", "Pixel 7", "gameSettings.minClientVersion", "2.5", "minClientVersion", "2.5")]
    [InlineData("abTest", "id=12|groups=1", "Save test", "Pixel 7", "abTestId", "12", "abTest", """{"id":12,"groups":1}""")]
    [InlineData("abTest", "", "Run no test", "Pixel 7", "abTestId", null, "abTest", "null")]
    [InlineData("qualitySetting", "model=Pixel 7|quality=7", "Set", "Pixel 7", "qualitySetting", "7", "qualitySetting of Pixel 7", "7")]
    [InlineData("quality-settings tr[data-model='Tuned Model 3000']", "", "Remove", "Tuned Model 3000", "qualitySetting", null, "qualitySetting of Tuned Model 3000", "null")]
    public async Task A_saved_change_is_in_the_history_and_reaches_the_next_client_that_starts(
        string form, string fields, string button, string model, string member, string? served, string change, string after)
    {
        // Asked for the same model as the later start, because the quality setting is served by
        // model and another model's answer would prove nothing.
        var before = await Tracker.InitializeAsync(NewDevice(), model);
        await SignInAsync();
        await GoAsync("settings");

        await FillAsync(form, fields);
        // The button is sought inside the form, since abTest has two, "Save test" and "Run no
        // test".
        await Page.Locator($"#{form}").GetByRole(AriaRole.Button, new() { Name = button }).ClickAsync();

        // This waits until the page confirms the save; a client started sooner could still be
        // given the old value.
        await Expect(Page.GetByRole(AriaRole.Status)).ToContainTextAsync("Each client takes it at its next start.");
        var next = await Tracker.InitializeAsync(NewDevice(), model);
        Assert.Equal(served, Member(next, member));
        // Equality alone would also hold if the value had been there before, so each row needs a
        // starting value that differs. "Run no test", for one, needs a test to be running.
        Assert.NotEqual(Member(before, member), Member(next, member));
        await GoAsync("history");
        var newest = Page.Locator("#changes tbody tr").First;
        await Expect(newest.Locator("[data-figure=name]")).ToHaveTextAsync(change);
        await Expect(newest.Locator("[data-figure=after]")).ToHaveTextAsync(after);
        // For these forms the served member is the whole value the history records. For abTest it
        // is only the id, while the history shows id and groups.
        if (form is "gameSettings" or "settings") await Expect(newest.Locator("[data-figure=before]")).ToHaveTextAsync(Member(before, member)!);
    }

    /// <summary>
    /// `problem` need only be part of the alert's text. A repeated name and a trailing comma both
    /// count as not JSON, and quality 11 lies just past the upper limit.
    /// </summary>
    [Theory]
    [InlineData("gameSettings", "value=[1]", "Save game settings", "game settings: must be a JSON object")]
    [InlineData("gameSettings", """value={"trackProgress":"yes"}""", "Save game settings", "game settings: trackProgress must be true or false")]
    [InlineData("gameSettings", """value={"trackProgres":true}""", "Save game settings", "game settings: trackProgres is no setting the client reads")]
    [InlineData("settings", """value={"speed":1,"speed":2}""", "Save remote settings", "remote settings: not JSON")]
    [InlineData("settings", """value={"speed":1,}""", "Save remote settings", "remote settings: not JSON")]
    [InlineData("abTest", "id=0|groups=2", "Save test", "the test's id must be a whole number other than 0")]
    [InlineData("abTest", "id=4|groups=0", "Save test", "the number of groups must be a whole number from 1 to 100")]
    [InlineData("minClientVersion", "value=-1", "Save minimum", "the minimum version must be a decimal number such as 1.2, or 0 for none")]
    [InlineData("minClientVersion", "value=1,5", "Save minimum", "the minimum version must be a decimal number such as 1.2, or 0 for none")]
    [InlineData("qualitySetting", "model=Pixel 7|quality=11", "Set", "the quality setting must be a whole number from 1 to 10")]
    [InlineData("qualitySetting", "model= |quality=3", "Set", "the device model must be 1 to 128 characters")]
    public async Task A_refused_change_says_why_keeps_what_was_typed_and_changes_nothing(string form, string fields, string button, string problem)
    {
        var before = await Tracker.InitializeAsync(NewDevice());
        await SignInAsync();
        await GoAsync("history");
        // Counted first because other tests on the shared tracker may already have left lines in
        // the history.
        int changes = await Page.Locator("#changes tbody tr").CountAsync();
        await GoAsync("settings");

        await FillAsync(form, fields);
        // The wait is set up before the click so that a quick answer is not missed, and only a
        // POST counts, not the page's other requests.
        var answer = await Page.RunAndWaitForResponseAsync(
            () => Page.Locator($"#{form}").GetByRole(AriaRole.Button, new() { Name = button }).ClickAsync(), r => r.Request.Method == "POST");

        Assert.Equal(400, answer.Status);
        await Expect(Page.GetByRole(AriaRole.Alert)).ToContainTextAsync(problem);
        // Takes the last field: "model=Pixel 7|quality=11" gives "11". Each row therefore needs at
        // least one pair.
        string typed = fields.Split('|')[^1].Split('=', 2)[1];
        await Expect(Page.Locator($"#{form} [name={fields.Split('|')[^1].Split('=', 2)[0]}]")).ToHaveValueAsync(typed);
        var after = await Tracker.InitializeAsync(NewDevice());
        // The minimum version is served inside gameSettings, so it needs no entry of its own.
        foreach (string member in new[] { "gameSettings", "settings", "abTestId", "qualitySetting" }) Assert.Equal(Member(before, member), Member(after, member));
        await GoAsync("history");
        await Expect(Page.Locator("#changes tbody tr")).ToHaveCountAsync(changes);
    }

    /// <summary>
    /// The third row sends the session's real token, so only the origin can be the cause of its
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("no form token", false, null, null)]
    [InlineData("a wrong form token", false, "d3JvbmctdG9rZW4", null)]
    [InlineData("another site's origin", true, null, "https://elsewhere.example")]
    public async Task A_change_without_the_sessions_form_token_or_from_another_site_is_refused(string what, bool sendToken, string? otherToken, string? origin)
    {
        var before = await Tracker.InitializeAsync(NewDevice());
        await SignInAsync();
        await GoAsync("settings");
        string token = await Page.Locator("#minClientVersion input[name=csrf]").GetAttributeAsync("value") ?? "";
        // The browser's cookies go along so that the request has a live session; without one the
        // answer would be the redirect to the sign-in form, not 403.
        string cookies = string.Join("; ", (await Context.CookiesAsync()).Select(c => $"{c.Name}={c.Value}"));
        // 9.5 is a well-formed minimum version, so the refusal cannot come from the check of the
        // value.
        var form = new List<KeyValuePair<string, string>> { new("game", "4242"), new("value", "9.5") };
        if (sendToken) form.Add(new("csrf", token));
        if (otherToken is not null) form.Add(new("csrf", otherToken));

        using var refused = await Tracker.ConsoleRequestAsync(HttpMethod.Post, "settings/minClientVersion", cookies, form, origin);

        Assert.True(403 == (int)refused.StatusCode, $"{what}: answered {(int)refused.StatusCode}");
        Assert.Contains("Refused", await refused.Content.ReadAsStringAsync());
        Assert.Equal(Member(before, "gameSettings"), Member(await Tracker.InitializeAsync(NewDevice()), "gameSettings"));
    }

    [Fact]
    public async Task A_change_without_a_session_is_sent_to_the_sign_in_form_and_changes_nothing()
    {
        var before = await Tracker.InitializeAsync(NewDevice());

        using var refused = await Tracker.ConsoleRequestAsync(HttpMethod.Post, "settings/minClientVersion", "",
            [new("game", "4242"), new("value", "9.5"), new("csrf", "anything")]);

        // The token is wrong here too, yet the answer is a redirect and not 403: the missing
        // session decides first.
        Assert.Equal(303, (int)refused.StatusCode);
        Assert.Equal("/tracker/console/login", refused.Headers.Location?.ToString());
        Assert.Equal(Member(before, "gameSettings"), Member(await Tracker.InitializeAsync(NewDevice()), "gameSettings"));
    }
}
