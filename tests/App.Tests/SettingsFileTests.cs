using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>A copy of the program whose settings file each test writes, as the program reads the one beside it.</summary>
public sealed class ProgramWithOwnSettings : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("greenwave-settings-").FullName;

    public ProgramWithOwnSettings()
    {
        Program = GameProcess.CopyOfProgram(Path.Combine(_root, "app"));
        Shipped = File.ReadAllText(SettingsFile);
    }

    public string Program { get; }

    public string DataFolder => Path.Combine(_root, "data");

    /// <summary>The settings file as the program ships it.</summary>
    public string Shipped { get; }

    string SettingsFile => Path.Combine(Path.GetDirectoryName(Program)!, "greenwave.settings.json");

    /// <summary>Writes the shipped settings with the host's game id given as this JSON text.</summary>
    public void WithGameId(string json)
    {
        var settings = JsonNode.Parse(Shipped)!;
        settings["host"]!["_gameId"] = JsonNode.Parse(json);
        File.WriteAllText(SettingsFile, settings.ToJsonString());
    }

    /// <summary>Writes the shipped settings with the sound's volume given as this JSON text.</summary>
    public void WithVolume(string json)
    {
        var settings = JsonNode.Parse(Shipped)!;
        settings["sound"]!["volume"] = JsonNode.Parse(json);
        File.WriteAllText(SettingsFile, settings.ToJsonString());
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);
}

/// <summary>Every mistake in the settings file ends the start with one line that says what is wrong, and code 1.</summary>
public sealed class SettingsFileTests(ProgramWithOwnSettings program) : IClassFixture<ProgramWithOwnSettings>
{
    [Theory]
    [InlineData("99999999999")]
    [InlineData("1.5")]
    [InlineData("\"4242\"")]
    [InlineData("-1")]
    [InlineData("0")]
    [InlineData("1e400")]
    public void A_game_id_that_is_not_a_whole_number_from_1_to_the_largest_32_bit_one_is_refused_in_one_line(string gameId)
    {
        program.WithGameId(gameId);

        var (code, output, errors) = GameProcess.RunProgram(program.Program, "--headless", "--offline", "--seconds", "1", "--data-dir", program.DataFolder);

        Assert.Equal(1, code);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"The game's settings cannot be read: greenwave.settings.json: host._gameId must be a whole number from 1 to 2147483647, not {gameId}.", line);
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("1.5", "1.5")]
    [InlineData("-0.1", "-0.1")]
    [InlineData("1e39", "Infinity")]
    public void A_volume_outside_0_to_1_is_refused_in_one_line(string volume, string read)
    {
        program.WithVolume(volume);

        var (code, output, errors) = GameProcess.RunProgram(program.Program, "--headless", "--offline", "--seconds", "1", "--data-dir", program.DataFolder);

        Assert.Equal(1, code);
        string line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"The game's settings cannot be read: greenwave.settings.json: sound.volume must be a number from 0 to 1, not {read}.", line);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_game_id_written_with_a_fraction_of_zero_is_that_whole_number()
    {
        // A number is a number however it is written, as in the level files.
        program.WithGameId("4242.0");

        var (code, output, errors) = GameProcess.RunProgram(program.Program, "--headless", "--offline", "--seconds", "1", "--data-dir", program.DataFolder);

        Assert.True(code == 0, errors);
        Assert.StartsWith("outcome: ", output);
    }
}
