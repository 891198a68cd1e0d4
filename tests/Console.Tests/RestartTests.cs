using System.Text.Json.Nodes;
using App;
using GreenWave.Population;
using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Console.Tests;

/// <summary>
/// What an operator changed in the console is kept in the tracker's database: after the tracker is
/// stopped and started again on the same data folder, the settings page shows the changes, the history
/// lists them, and the next run of the game starts with them.
/// </summary>
public sealed class RestartTests(ConsoleFixture tracker) : ConsoleTest(tracker), IClassFixture<ConsoleFixture>
{
    [Fact]
    public async Task Changes_made_in_the_console_survive_a_restart_of_the_tracker()
    {
        int seed = NewInstallationSeed();
        string model = Installation.Draw(seed, 0, 1, "").Model.Name;
        var remote = (JsonObject)JsonNode.Parse(AppSettings.Load().EmbeddedTracker.Settings!.Value.GetRawText())!;
        remote["roadTheme"] = "dusk";
        await SignInAsync();
        await SaveAsync("settings", "value=" + remote.ToJsonString(), "Save remote settings");
        await SaveAsync("qualitySetting", $"model={model}|quality=3", "Set");
        await SaveAsync("minClientVersion", "value=0.5", "Save minimum");
        await SaveAsync("abTest", "id=5|groups=4", "Save test");

        await Tracker.RestartTrackerAsync();

        // Sessions live in the tracker's memory, so the restart signed the operator out.
        await Page.GotoAsync($"{Tracker.ConsoleRoot}/settings");
        await Expect(Page).ToHaveURLAsync($"{Tracker.ConsoleRoot}/login");
        await SignInAsync();
        await GoAsync("settings");
        Assert.True(JsonNode.DeepEquals(remote, JsonNode.Parse(await Page.Locator("#settings textarea[name=value]").InputValueAsync())), "other remote settings shown");
        await Expect(Page.Locator($"#quality-settings tr[data-model='{model}'] [data-figure=quality]")).ToHaveTextAsync("3");
        await Expect(Page.Locator("#minClientVersion input[name=value]")).ToHaveValueAsync("0.5");
        await Expect(Page.Locator("[data-figure=abTest]")).ToHaveTextAsync("test 5 with 4 groups");
        await GoAsync("history");
        await Expect(Page.Locator("#changes tbody tr [data-figure=name]")).ToHaveTextAsync(["abTest", "minClientVersion", $"qualitySetting of {model}", "settings"]);

        var run = PlayGame(seed).Sessions[0];
        Assert.Equal(3, run.Client.QualitySettings.FirstOrDefault());
        Assert.True(JsonNode.DeepEquals(remote, JsonNode.Parse(run.Client.RemoteSettings!)), $"the run kept {run.Client.RemoteSettings}");
        var start = await Tracker.InitializeAsync("restart-check-device", model, AppOptions.AppVersion);
        Assert.Equal((5, 0.5), ((int)start["abTestId"]!, (double)JsonNode.Parse((string)start["gameSettings"]!)!["minClientVersion"]!));
    }
}
