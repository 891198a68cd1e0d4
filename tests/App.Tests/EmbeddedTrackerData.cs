using System.Text.Json.Nodes;
using GreenWave.Tracker;
using GreenWave.Tracker.Configuration;

namespace App.Tests;

/// <summary>What the embedded tracker of a finished run holds, read by starting a tracker again on its folder.</summary>
static class EmbeddedTrackerData
{
    /// <summary>What the admin API answers below "admin/" for the tracker whose data folder is <paramref name="folder"/>.</summary>
    public static async Task<JsonNode> QueryAsync(string folder, string adminPath)
    {
        string secret = File.ReadAllText(Path.Combine(folder, "game-secret")).Trim();
        string token = File.ReadAllText(Path.Combine(folder, "admin-token")).Trim();
        // The game the program registers as, from the settings file beside it.
        var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(Path.GetDirectoryName(GameProcess.ProgramPath())!, "greenwave.settings.json")))!;
        int gameId = (int)settings["host"]!["_gameId"]!;
        await using var tracker = await TrackerServer.StartAsync(new TrackerOptions
        {
            Config = new TrackerConfig { Games = [new GameConfig { GameId = gameId, SecretKey = secret }] },
            DataDirectory = folder,
            Url = "https://127.0.0.1:0",
            Logging = _ => { },
        });
        return tracker.QueryAdmin(adminPath, token);
    }
}
