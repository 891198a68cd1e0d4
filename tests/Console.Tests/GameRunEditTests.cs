using System.Text.Json.Nodes;
using App;
using GreenWave.Population;

namespace Console.Tests;

/// <summary>
/// A change saved in the console's settings page reaches the next run of the game itself: a new
/// installation, played by the population driver against the same tracker, starts with the new value
/// and acts on it. The population played before the change is the run without it.
/// </summary>
public sealed class GameRunEditTests(ConsoleFixture tracker) : ConsoleTest(tracker), IClassFixture<ConsoleFixture>
{
    const string UpdateRefused = "Min Client Version requirement does NOT satisfied!";

    IEnumerable<SessionReport> PlayedBefore => Tracker.Players.Report.Sessions;

    [Fact]
    public async Task A_minimum_version_above_the_games_makes_the_next_run_tell_the_player_to_update()
    {
        Assert.DoesNotContain(PlayedBefore, session => session.Client.UpdateRequired);
        await SignInAsync();
        await SaveAsync("minClientVersion", "value=9.5", "Save minimum");
        ExpectError(UpdateRefused);

        var run = PlayGame(NewInstallationSeed()).Sessions[0];

        Assert.True(run.Client.UpdateRequired, "the run was not told to update");
        // Told so as soon as its client was ready, the player never got to a level.
        Assert.Empty(run.Plays);
        // The next start of a game that is recent enough is asked nothing again.
        await SaveAsync("minClientVersion", "value=" + AppOptions.AppVersion, "Save minimum");
    }

    [Fact]
    public async Task A_quality_setting_for_the_devices_model_is_the_first_one_the_next_run_puts_into_effect()
    {
        int seed = NewInstallationSeed();
        string model = Installation.Draw(seed, 0, 1, "").Model.Name;
        const int quality = 2;
        Assert.DoesNotContain(PlayedBefore, session => session.Client.QualitySettings is [quality, ..]);
        await SignInAsync();
        await SaveAsync("qualitySetting", $"model={model}|quality={quality}", "Set");

        var run = PlayGame(seed).Sessions[0];

        Assert.Equal(quality, run.Client.QualitySettings.FirstOrDefault());
    }

    [Fact]
    public async Task Remote_settings_saved_in_the_console_are_the_ones_the_next_run_receives_and_keeps()
    {
        var edited = (JsonObject)JsonNode.Parse(AppSettings.Load().EmbeddedTracker.Settings!.Value.GetRawText())!;
        Assert.All(PlayedBefore, session => Assert.True(JsonNode.DeepEquals(edited, JsonNode.Parse(session.Client.RemoteSettings!)), "the population had other settings"));
        edited["idfaAuthorizationInterval"] = 7;
        edited["roadTheme"] = "night";
        await SignInAsync();
        await SaveAsync("settings", "value=" + edited.ToJsonString(), "Save remote settings");

        var run = PlayGame(NewInstallationSeed()).Sessions[0];

        Assert.True(JsonNode.DeepEquals(edited, JsonNode.Parse(run.Client.RemoteSettings!)), $"the run kept {run.Client.RemoteSettings}");
    }
}
