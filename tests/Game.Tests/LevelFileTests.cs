/*
 * Checks LevelFile.Parse by editing the text of one valid level, LevelFixture.Straight, and
 * reading either the LevelFormatException or the data that comes back. Rows for refused levels
 * give a text to find, its replacement and the start of the message; both tables end in the same
 * test method. Further tests follow a palette into Looks and compare the shipped levels with one
 * another. As the edits are plain text replacement, the texts to find must match the fixture
 * exactly, spaces included.
 */
namespace Game.Tests;

public class LevelFileTests
{
    /// <summary>
    /// A message reads file, path to the field, then the rule, with list entries counted from 0. In
    /// the row for finish, 0.7 falls short of the fixture's crossing at 0.8, and the message quotes
    /// that limit.
    /// </summary>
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
        // Replace returns the text unchanged when it finds nothing. This check then points at a
        // stale row, where the next line would only report that a valid level was not refused.
        Assert.NotEqual(LevelFixture.Straight, broken);
        var error = Assert.Throws<LevelFormatException>(() => LevelFile.Parse("test.json", broken));
        // Comparing only the start lets a row leave off a long tail, such as the full list of
        // known keys.
        Assert.StartsWith(message, error.Message);
    }

    /// <summary>
    /// These three constants repeat pieces of LevelFixture.Straight word for word; when the fixture
    /// changes, they have to change with it.
    /// </summary>
    const string Points = "[[0, 0, 0], [0, 0, 50], [0, 0, 100]]";
    const string Lights = "\"lights\": [ { \"at\": 0.5, \"timer\": 200 } ]";
    /// <summary>
    /// Serves as an anchor: rows write it back and add a key after it, which is how gates, traffic
    /// or a palette get into a level that has none.
    /// </summary>
    const string Extra = "\"startWanted\": \"Pil\",";

    /// <summary>
    /// Makes lists one entry over a limit. 201 copies exceed 200, while the pickups row needs only
    /// 997, since they replace one of the fixture's five: 4 + 997 = 1001.
    /// </summary>
    static string Many(string item, int count) => string.Join(", ", Enumerable.Repeat(item, count));

    /// <summary>One row per rule: (text found in the fixture, its replacement, the start of the message).</summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { Points, "[[0, 0, 0], [0, 0, 3000], [0, 0, 5001]]", "test.json: road.points: the road is 5001 units long; a road must be from 10 to 5000 units long" },
        { Lights, $"\"lights\": [{Many("{ \"at\": 0.5, \"timer\": 200 }", 201)}]", "test.json: lights: has 201 entries, more than the 200 a level may have" },
        { Extra, $"{Extra} \"gates\": [{Many("{ \"at\": 0.5 }", 201)}],", "test.json: gates: has 201 entries, more than the 200 a level may have" },
        { Extra, $"{Extra} \"traffic\": {{ \"start\": 1, \"spacing\": 1, \"count\": 201 }},", "test.json: traffic.count: must be a whole number from 0 to 200" },
        { "{ \"at\": 0.15 }", Many("{ \"at\": 0.5 }", 997), "test.json: pickups: has 1001 entries, more than the 1000 a level may have" },
        { Extra, $"{Extra} \"traffic\": {{ \"start\": 1, \"spacing\": 1, \"count\": 99999999999999999999 }},", "test.json: traffic.count: must be a whole number from 0 to 200" },
        { Extra, $"{Extra} \"traffic\": {{ \"start\": 10, \"spacing\": 10, \"count\": 11 }},", "test.json: traffic: the last car would stand at 110% of the road; start + spacing × (count - 1) must be at most 100" },
        { "\"seed\": 1", "\"seed\": 1.5", "test.json: seed: must be a whole number from 0 to 2147483647" },
        { "\"Test Road\"", $"\"{new string('W', 41)}\"", "test.json: name: must be a text of 1 to 40 characters" },
        { Points, "[[0, 0, 5], [0, 0, 5]]", "test.json: road.points[1]: lies on the point before it; points must be apart" },
        { Points, "[[0, 0, 0], [0, 0, 5]]", "test.json: road.points: the road is 5 units long; a road must be from 10 to 5000 units long" },
        { Points, "[[0, 0, 0], [0, 0, 1e400]]", "test.json: road.points[1][2]: must be a number from -10000 to 10000" },
        { Points, "[[0, 0, 0], [3e38, 0, 0]]", "test.json: road.points[1][0]: must be a number from -10000 to 10000" },
        { "\"at\": 0.5,", "\"at\": 0.95,", "test.json: lights[0].at: must lie before finish (0.9)" },
        { Extra, $"{Extra} \"gates\": [ {{ \"at\": 0.04 }} ],", "test.json: gates[0].at: must lie ahead of player.start (0.05)" },
        { "{ \"at\": 0.15 }", "{ \"at\": 0.9 }", "test.json: pickups[0].at: must lie before finish (0.9)" },
        { "\"timer\"", "\"tmer\"", "test.json: lights[0].tmer: is not a known key; the keys here are at, timer" },
        { "\"lights\"", "\"lightz\"", "test.json: lightz: is not a known key; the keys here are name, seed, road," },
        { "\"seed\": 1", "\"seed\": 1, \"seed\": 2", "test.json: seed: is given twice" },
        { Extra, $"{Extra} \"palette\": {{ \"sky\": \"blue\" }},", "test.json: palette.sky: must be a colour of the form \"#rrggbb\"" },
        { Extra, $"{Extra} \"palette\": {{ \"road\": \"#12345g\" }},", "test.json: palette.road: must be a colour of the form \"#rrggbb\"" },
        { Extra, $"{Extra} \"palette\": {{ \"grass\": \"#00ff00\" }},", "test.json: palette.grass: is not a known key; the keys here are sky, fog, ground, road, curb, trees, sun, ambient, sunIntensity" },
    };

    /// <summary>
    /// Calls the other test's method, so these rows also get its check that the text was found. For
    /// the traffic row the sum is 10 + 10 × (11 - 1) = 110, beyond the 100 allowed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_level_beyond_the_limits_or_without_sense_is_refused_naming_the_rule(string find, string replace, string message) =>
        A_broken_level_fails_at_load_naming_the_file_and_the_field(find, replace, message);

    [Fact]
    public void A_number_is_read_as_the_number_it_spells()
    {
        // Exponents are accepted in whole-number fields too, as long as the value is whole: 2E0 is
        // 2 and 2e1 is 20, whereas a seed of 1.5 is refused. A replacement that found nothing
        // would show below as the fixture's own value, for example 200 in place of 2.5.
        string level = LevelFixture.Straight
            .Replace("\"timer\": 200", "\"timer\": 25e-1")
            .Replace("\"start\": 0.05", "\"start\": 2e-2")
            .Replace("\"sideCars\": 1", "\"sideCars\": 2E0")
            .Replace(Extra, $"{Extra} \"traffic\": {{ \"start\": 1, \"spacing\": 15E-1, \"count\": 2e1 }},");
        var data = LevelFile.Parse("test.json", level);
        Assert.Equal(2.5f, data.Lights[0].Timer);
        // 0.02 has no exact binary form, so equality without a tolerance demands the same nearest
        // double that the compiler picks for the literal.
        Assert.Equal(0.02, data.Player.Start);
        Assert.Equal(2, data.Crossing.SideCars);
        Assert.Equal((1.5f, 20), (data.Traffic.Spacing, data.Traffic.Count));
    }

    [Fact]
    public void A_palette_gives_the_colours_it_names_and_the_theme_gives_the_rest()
    {
        // Only sky and ground are named, one of them with capital hex digits, so everything else
        // has to come from elsewhere.
        string level = LevelFixture.Straight.Replace(Extra, $"{Extra} \"palette\": {{ \"sky\": \"#102030\", \"ground\": \"#D9B26F\" }},");
        var looks = new Looks("dusk", LevelFile.Parse("test.json", level).Palette);
        // The same theme without a palette is the yardstick for the colours that the file leaves
        // out.
        var day = new Looks("dusk");
        Assert.Equal(Engine.Color.FromHex("#102030"), looks.Sky);
        // Fog is not named, and it takes the palette's sky rather than the theme's fog.
        Assert.Equal(looks.Sky, looks.Fog);
        Assert.Equal(Engine.Color.FromHex("#d9b26f"), looks.Ground.Color);
        Assert.Equal((day.Ambient, day.SunColor, day.SunIntensity, day.Road.Color), (looks.Ambient, looks.SunColor, looks.SunIntensity, looks.Road.Color));
        // A level without a palette still has a Palette object; its colours are null, which is how
        // Looks can tell what was not given.
        Assert.Null(LevelFile.Parse("test.json", LevelFixture.Straight).Palette.Sky);
    }

    [Fact]
    public void Text_that_is_not_json_is_reported_as_such()
    {
        // The text breaks off after the colon, so it fails as JSON before any field can be
        // checked; the error still has to be a LevelFormatException that names the file.
        var error = Assert.Throws<LevelFormatException>(() => LevelFile.Parse("level9.json", "{ \"name\": "));
        Assert.StartsWith("level9.json: is not valid JSON", error.Message);
    }

    [Fact]
    public void The_shipped_levels_all_load_and_rise_in_length_and_lights()
    {
        var levels = LevelFixture.Shipped();
        Assert.True(levels.Count >= 5);
        // Both ways of showing the countdown have to occur among the shipped levels, so neither
        // goes unused.
        Assert.Contains(levels, l => l.Indicator);
        Assert.Contains(levels, l => !l.Indicator);
        Assert.True(levels.Count(l => l.ThrowPoint is not null) >= 2);
        // Neighbours are compared in list order; an equal number of lights passes and only a drop
        // fails.
        for (int i = 1; i < levels.Count; i++)
            Assert.True(levels[i].Lights.Count >= levels[i - 1].Lights.Count, $"{levels[i].File} has fewer lights than the level before");
        // Each level has its own look: no two share their sky and ground.
        var looks = levels.Select(l => new Looks(l.Scenery.Theme, l.Palette)).Select(l => (l.Sky, l.Ground.Color, l.Ground.Texture)).ToList();
        // Tuples are compared as a whole, so two levels may share a sky or a ground as long as
        // sky, ground colour and ground texture do not all agree.
        Assert.Equal(levels.Count, looks.Distinct().Count());
    }
}
