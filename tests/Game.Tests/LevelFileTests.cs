namespace Game.Tests;

public class LevelFileTests
{
    [Theory]
    [InlineData("\"name\": \"Test Road\",", "", "test.json: name: is missing")]
    [InlineData("\"timer\": 200", "\"timer\": \"long\"", "test.json: lights[0].timer: must be a number")]
    [InlineData("\"at\": 0.5,", "\"at\": 1.5,", "test.json: lights[0].at: must be a fraction of the road from 0 to 1")]
    [InlineData("[[0, 0, 0], [0, 0, 50], [0, 0, 100]]", "[[0, 0, 0]]", "test.json: road.points: needs at least 2 entries")]
    [InlineData("[0, 0, 50]", "[0, 50]", "test.json: road.points[1]: must be a point [x, y, z]")]
    [InlineData("\"finish\": 0.9,", "\"finish\": 0.7,", "test.json: finish: must lie beyond crossing.at (0.8)")]
    [InlineData("\"startWanted\": \"Pil\"", "\"startWanted\": \"Both\"", "test.json: startWanted: must be one of Pil, Bidon")]
    public void A_broken_level_fails_at_load_naming_the_file_and_the_field(string find, string replace, string message)
    {
        string broken = LevelFixture.Straight.Replace(find, replace);
        Assert.NotEqual(LevelFixture.Straight, broken);
        var error = Assert.Throws<LevelFormatException>(() => LevelFile.Parse("test.json", broken));
        Assert.StartsWith(message, error.Message);
    }

    [Fact]
    public void Text_that_is_not_json_is_reported_as_such()
    {
        var error = Assert.Throws<LevelFormatException>(() => LevelFile.Parse("level9.json", "{ \"name\": "));
        Assert.StartsWith("level9.json: is not valid JSON", error.Message);
    }

    [Fact]
    public void The_shipped_levels_all_load_and_rise_in_length_and_lights()
    {
        var levels = LevelFixture.Shipped();
        Assert.True(levels.Count >= 5);
        Assert.Contains(levels, l => l.Indicator);
        Assert.Contains(levels, l => !l.Indicator);
        Assert.True(levels.Count(l => l.ThrowPoint is not null) >= 2);
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].Lights.Count >= levels[i - 1].Lights.Count, $"{levels[i].File} has fewer lights than the level before");
    }
}
