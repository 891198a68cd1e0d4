using Engine;
using GreenWave.Population;
using Microsoft.Extensions.Logging;
using Microsoft.Playwright;

namespace Console.Tests;

/// <summary>
/// A test of the console in a browser of its own (a new context: no cookies from other tests), checked at
/// its end: no error line in the tracker's log or in the log of a game it played that the test did not
/// announce, and no tracker line that holds the admin token, a session id or a form token the test saw.
/// </summary>
public abstract class ConsoleTest(ConsoleFixture tracker) : IAsyncLifetime
{
    static int _games;

    static readonly System.Text.RegularExpressions.Regex LoginPage = new("/login");

    /// <summary>As long as Playwright's navigations are given by default.</summary>
    protected const float NavigationTimeoutMs = 30_000;

    readonly List<string> _secrets = [ConsoleFixture.AdminToken];
    readonly List<string> _expectedErrors = [];
    readonly List<PopulationReport> _played = [];
    readonly string _gameFolder = Directory.CreateTempSubdirectory("console-game-").FullName;
    int _logFrom;

    protected ConsoleFixture Tracker => tracker;
    protected IBrowserContext Context { get; private set; } = null!;
    protected IPage Page { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        _logFrom = tracker.LogLines.Count;
        Context = await tracker.Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 900 } });
        Page = await Context.NewPageAsync();
    }

    /// <summary>Says that the test provokes an error line containing the text; the test fails if none comes.</summary>
    protected void ExpectError(string text) => _expectedErrors.Add(text);

    /// <summary>Signs in through the form, as a person does, and answers the response to the form's POST.</summary>
    protected async Task<IResponse> SignInAsync(string token = ConsoleFixture.AdminToken)
    {
        await Page.GotoAsync(tracker.ConsoleRoot + "/login");
        await Page.GetByLabel("Admin token").FillAsync(token);
        var posted = Page.WaitForResponseAsync(r => r.Request.Method == "POST" && r.Url.EndsWith("/login", StringComparison.Ordinal));
        await Page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        var response = await posted;
        // A refusal is the page itself; a sign-in sends the browser on to the first page. Playwright's own
        // waits for a URL look at the page's state and then listen for its events on another thread, so an
        // event that comes in between is missed and the wait runs to its time-out; an expectation reads
        // the URL until it holds, so it cannot miss the navigation, however late it starts.
        if (response.Status == 303)
            await Assertions.Expect(Page).Not.ToHaveURLAsync(LoginPage, new() { Timeout = NavigationTimeoutMs });
        await RememberSecretsAsync();
        return response;
    }

    /// <summary>The session's cookie, and the form tokens on the page, must never reach the log.</summary>
    protected async Task RememberSecretsAsync()
    {
        _secrets.AddRange((await Context.CookiesAsync()).Select(cookie => cookie.Value).Where(value => value.Length > 0));
        foreach (var field in await Page.Locator("input[name=csrf]").AllAsync()) _secrets.Add(await field.GetAttributeAsync("value") ?? "");
    }

    /// <summary>Fills the fields of a form on the page, given as "name=value|name=value".</summary>
    protected async Task FillAsync(string form, string fields)
    {
        foreach (string pair in fields.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = pair.Split('=', 2);
            await Page.Locator($"#{form} [name={parts[0]}]").FillAsync(parts[1]);
        }
    }

    /// <summary>Makes a change in the settings page as a person does, and waits for the page that says it was saved.</summary>
    protected async Task SaveAsync(string form, string fields, string button)
    {
        await GoAsync("settings");
        await FillAsync(form, fields);
        await Page.Locator($"#{form}").GetByRole(AriaRole.Button, new() { Name = button }).ClickAsync();
        await Microsoft.Playwright.Assertions.Expect(Page.GetByRole(AriaRole.Status)).ToContainTextAsync("Each client takes it at its next start.");
    }

    /// <summary>
    /// A seed for a game installation the tracker has never seen, whose first start is the next
    /// initialization after whatever the test changed; <see cref="Installation.Draw"/> tells its device.
    /// </summary>
    protected static int NewInstallationSeed() => 1000 + Interlocked.Increment(ref _games);

    /// <summary>
    /// Plays the game for a day on one installation, with the population driver, against the fixture's
    /// tracker: the real game and client in this process, on simulated time.
    /// </summary>
    protected PopulationReport PlayGame(int seed)
    {
        var report = PopulationDriver.Run(new PopulationOptions
        {
            Devices = 1,
            Days = 1,
            Seed = seed,
            Parallel = 1,
            DataFolder = Path.Combine(_gameFolder, seed.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Tracker = new TrackerTarget(tracker.Tracker.BaseUrlText, tracker.Tracker.AuthorityPath, ConsoleFixture.Secret),
        });
        _played.Add(report);
        return report;
    }

    protected async Task GoAsync(string page, string query = "")
    {
        var response = await Page.GotoAsync($"{tracker.ConsoleRoot}/{page}{query}");
        Assert.True(response is { Status: 200 }, $"{page} answered {response?.Status}");
    }

    public async Task DisposeAsync()
    {
        await RememberSecretsAsync();
        await Context.CloseAsync();
        Directory.Delete(_gameFolder, recursive: true);
        var lines = tracker.LogLines.Skip(_logFrom).ToList();
        var errors = lines.Where(l => l.Level >= LogLevel.Error).Select(l => l.Text)
            .Concat(_played.SelectMany(game => game.Problems).Where(p => p.severity == LogSeverity.Error).Select(p => p.text)).ToList();
        var unexpected = errors.Where(e => !_expectedErrors.Any(e.Contains)).ToList();
        Assert.True(unexpected.Count == 0, "Unexpected error lines:\n  " + string.Join("\n  ", unexpected));
        var missing = _expectedErrors.Where(e => !errors.Any(l => l.Contains(e))).ToList();
        Assert.True(missing.Count == 0, "Expected errors that never came:\n  " + string.Join("\n  ", missing));
        var leaks = lines.Where(l => _secrets.Where(s => s.Length >= 8).Any(l.Text.Contains)).Select(l => l.Text).ToList();
        Assert.True(leaks.Count == 0, "Log lines that hold a secret:\n  " + string.Join("\n  ", leaks));
    }
}
