using Microsoft.Playwright;

namespace Console.Tests;

/// <summary>
/// Each page as a person sees it, saved as a PNG: into the folder CONSOLE_SCREENSHOTS names (the README's
/// pictures are made so), else into a temporary folder. The sign-in page is taken before signing in.
/// </summary>
public sealed class ScreenshotTests(ConsoleFixture tracker) : ConsoleTest(tracker), IClassFixture<ConsoleFixture>
{
    public const string Variable = "CONSOLE_SCREENSHOTS";

    static readonly string[] Pages = ["players", "sessions", "funnel", "quality", "impressions", "versions", "delivery", "settings", "history"];

    [Fact]
    public async Task Every_page_renders_a_full_picture()
    {
        string folder = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } named ? Directory.CreateDirectory(named).FullName
            : Directory.CreateTempSubdirectory("console-screenshots-").FullName;
        try
        {
            await Page.GotoAsync(Tracker.ConsoleRoot + "/login");
            await Shoot(folder, "login");
            await SignInAsync();
            // One change, so that the history has a line to show.
            await GoAsync("settings");
            await Page.Locator("#minClientVersion input[name=value]").FillAsync("1.2");
            await Page.Locator("#minClientVersion button").ClickAsync();
            await Assertions.Expect(Page).ToHaveURLAsync(new System.Text.RegularExpressions.Regex("changed="), new() { Timeout = NavigationTimeoutMs });
            // A week that ends with the population's three days: enough days for a line, few enough for a short table.
            var first = Tracker.Players.LastDay.AddDays(-6);
            string week = string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"?game={ConsoleFixture.GameId}&from={first:yyyy-MM-dd}&to={first.AddDays(6):yyyy-MM-dd}");
            foreach (string page in Pages)
            {
                await GoAsync(page, week);
                await Shoot(folder, page);
            }
        }
        finally
        {
            if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 }) Directory.Delete(folder, recursive: true);
        }
    }

    async Task Shoot(string folder, string name)
    {
        string path = Path.Combine(folder, name + ".png");
        await Page.ScreenshotAsync(new PageScreenshotOptions { Path = path, FullPage = true });
        byte[] png = await File.ReadAllBytesAsync(path);
        Assert.True(png.Length > 8 && png[1] == 'P' && png[2] == 'N' && png[3] == 'G', $"{name}: not a PNG");
        // A page that failed to draw is a blank of a few kilobytes; a page with its figures is far more.
        Assert.True(png.Length > 20_000, $"{name}: {png.Length} bytes, which is too little to hold a page");
    }
}
