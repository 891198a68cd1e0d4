/*
 * Turns the JSON text of a level into a filled LevelData, or throws at the first problem found.
 * Load fetches the text and Parse opens it as a JsonDocument; Read then walks the document through
 * LevelField, which checks each value by itself. CheckOrder runs last, because it compares
 * positions from different sections and needs them all filled in. Optional fields that are left
 * out keep a default, mostly the one LevelData sets. A new field needs its key in the matching
 * Keys call as well as a line that reads it, or files that use it are refused.
 */
#nullable enable
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

/// <summary>
/// Reads and checks a level file. Every problem is reported as one <see cref="LevelFormatException"/>
/// whose message names the file and the field, for example "level2.json: lights[1].timer: must be
/// a number from 0.5 to 600", so a broken level fails at load and never deep inside the game.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Messages carry the bare file name, not the folder it was loaded from.
    /// </summary>
    public static LevelData Load(string path) => Parse(System.IO.Path.GetFileName(path), LevelFileReader.ReadText(path));

    public static LevelData Parse(string fileName, string text)
    {
        JsonDocument document;
        // A level nests only a few deep (root, road, points, one point), so 16 leaves room. Deeper
        // text raises a JsonException and is reported as invalid JSON.
        try { document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 }); }
        catch (JsonException e)
        {
            // Blank text gets its own wording in place of the parser's message.
            string why = text.Trim().Length == 0 ? "the text is empty" : e.Message;
            throw new LevelFormatException($"{fileName}: is not valid JSON: {why}");
        }
        // The elements are valid only while the document is open. Read copies what it needs into
        // LevelData, so nothing returned depends on the document after it is disposed.
        using (document) return Read(fileName, document.RootElement);
    }

    static LevelData Read(string fileName, JsonElement json)
    {
        var root = new LevelField(fileName, "", json);
        var level = new LevelData { File = fileName };
        // In each section Keys comes before the reads, so a misspelled optional key is reported
        // instead of quietly leaving the default in place.
        root.Keys("name", "seed", "road", "player", "countdown", "lights", "crossing", "finish", "throwPoint", "startWanted", "gates", "pickups", "traffic", "scenery", "palette");

        level.Name = root["name"].String(maxLength: LevelLimits.NameLength);
        level.Seed = root["seed"].Int(min: 0);

        var road = root["road"];
        road.Keys("points", "width");
        foreach (var point in road["points"].Items(minCount: 2, maxCount: LevelLimits.RoadPoints)) level.Road.Points.Add(point.Point());
        // The right-hand side falls back to the value LevelData was built with, so a road without
        // a width stays at 1.6. The other optional fields written this way work alike.
        level.Road.Width = road.Optional("width")?.Float(min: 0.5f, max: 5f) ?? level.Road.Width;
        // Runs once the whole list is read, since it looks at the points together; each coordinate
        // has already been checked.
        LevelLimits.CheckRoad(fileName, level.Road.Points);

        var player = root["player"];
        player.Keys("start", "speed", "steering", "clamp", "startModel");
        level.Player.Start = player["start"].Fraction();
        level.Player.Speed = player["speed"].Float(min: 0.1f, max: 20f);
        level.Player.Steering = player.Optional("steering")?.Float(min: 0.001f, max: 1f) ?? level.Player.Steering;
        level.Player.Clamp = player.Optional("clamp")?.Float(min: 0.1f, max: 20f) ?? level.Player.Clamp;
        // The upper limit follows the number of car models, so the value can serve as an index
        // from 0.
        level.Player.StartModel = player.Optional("startModel")?.Int(min: 0, max: CarModels.Count - 1) ?? 0;

        foreach (var light in root["lights"].Items(minCount: 1, maxCount: LevelLimits.Lights))
        {
            light.Keys("at", "timer");
            level.Lights.Add(new LightData { At = light["at"].Fraction(), Timer = light["timer"].Float(min: 0.5f, max: 600f) });
        }
        // Left out, the comparison is null == "indicator", which is false: the same result as
        // "number".
        level.Indicator = root.Optional("countdown")?.Choice("number", "indicator") == "indicator";

        var crossing = root["crossing"];
        crossing.Keys("at", "redLightTime", "sideCars");
        level.Crossing.At = crossing["at"].Fraction();
        level.Crossing.RedLightTime = crossing["redLightTime"].Float(min: 1f, max: 3600f);
        level.Crossing.SideCars = crossing.Optional("sideCars")?.Int(min: 0, max: 40) ?? level.Crossing.SideCars;

        level.Finish = root["finish"].Fraction();
        level.ThrowPoint = root.Optional("throwPoint")?.Fraction();
        // Left out, this counts as "Pil" and gives true, matching the default in LevelData.
        level.StartWantsPil = (root.Optional("startWanted")?.Choice("Pil", "Bidon") ?? "Pil") == "Pil";

        // A missing list is treated as an empty one, so the loop body does not run and the level
        // has no gates.
        foreach (var gate in root.Optional("gates")?.Items(maxCount: LevelLimits.Gates) ?? [])
        {
            gate.Keys("at");
            level.Gates.Add(new GateData { At = gate["at"].Fraction() });
        }
        foreach (var pickup in root.Optional("pickups")?.Items(maxCount: LevelLimits.Pickups) ?? [])
        {
            pickup.Keys("at", "distance", "reverse");
            // Distance and Reverse are assigned for each pickup, so the 3.1 here overrides the
            // default in PickupData; change the two together.
            level.Pickups.Add(new PickupData
            {
                At = pickup["at"].Fraction(),
                Distance = pickup.Optional("distance")?.Float(min: 0f, max: 10f) ?? 3.1f,
                Reverse = pickup.Optional("reverse")?.Bool() ?? false,
            });
        }

        var traffic = root.Optional("traffic");
        // The section may be left out, which leaves Count at 0 and builds no traffic. Once
        // present, it must give all three numbers.
        if (traffic is not null)
        {
            traffic.Keys("start", "spacing", "count");
            // Start and spacing are percentages from 0 to 100, unlike the 0 to 1 fractions used
            // for other positions.
            level.Traffic.Start = traffic["start"].Float(min: 0f, max: 100f);
            level.Traffic.Spacing = traffic["spacing"].Float(min: 0f, max: 100f);
            level.Traffic.Count = traffic["count"].Int(min: 0, max: LevelLimits.TrafficCars);
        }

        var scenery = root.Optional("scenery");
        if (scenery is not null)
        {
            scenery.Keys("trees", "buildings", "theme");
            level.Scenery.Trees = scenery.Optional("trees")?.Int(min: 0, max: 2000) ?? level.Scenery.Trees;
            level.Scenery.Buildings = scenery.Optional("buildings")?.Int(min: 0, max: 500) ?? level.Scenery.Buildings;
            level.Scenery.Theme = scenery.Optional("theme")?.Choice("day", "dusk", "snow") ?? level.Scenery.Theme;
        }

        var palette = root.Optional("palette");
        if (palette is not null)
        {
            palette.Keys("sky", "fog", "ground", "road", "curb", "trees", "sun", "ambient", "sunIntensity");
            // Colours left out stay null, which tells later code to use the theme's; no default is
            // filled in here.
            var colours = level.Palette;
            colours.Sky = palette.Optional("sky")?.Colour();
            colours.Fog = palette.Optional("fog")?.Colour();
            colours.Ground = palette.Optional("ground")?.Colour();
            colours.Road = palette.Optional("road")?.Colour();
            colours.Curb = palette.Optional("curb")?.Colour();
            colours.Trees = palette.Optional("trees")?.Colour();
            colours.Sun = palette.Optional("sun")?.Colour();
            colours.Ambient = palette.Optional("ambient")?.Colour();
            colours.SunIntensity = palette.Optional("sunIntensity")?.Float(min: 0f, max: 3f);
        }

        CheckOrder(level);
        return level;
    }

    /// <summary>Checks that the road's events come in an order the game can be played in.</summary>
    static void CheckOrder(LevelData level)
    {
        string file = level.File;
        for (int i = 0; i < level.Lights.Count; i++)
        {
            CheckBetweenStartAndFinish(level, $"lights[{i}].at", level.Lights[i].At);
            // Equal positions are refused too: lights at 0.3 and 0.3 fail, 0.3 and 0.31 pass.
            if (i > 0 && level.Lights[i].At <= level.Lights[i - 1].At)
                throw new LevelFormatException($"{file}: lights[{i}].at: lights must be listed in road order");
        }
        if (level.Crossing.At <= level.Player.Start)
            throw new LevelFormatException($"{file}: crossing.at: must lie ahead of player.start");
        // With the check before it, this gives player.start < crossing.at < finish, so a finish at
        // or before the start cannot get through.
        if (level.Finish <= level.Crossing.At)
            throw new LevelFormatException($"{file}: finish: must lie beyond crossing.at ({Format(level.Crossing.At)})");
        // Fractions end at 1, so a level with its finish at 1 has no room for a throw point.
        if (level.ThrowPoint is { } throwPoint && throwPoint <= level.Finish)
            throw new LevelFormatException($"{file}: throwPoint: must lie beyond finish, where the level is already won");
        var traffic = level.Traffic;
        // The first car stands at start itself, hence count - 1 gaps: start 10, spacing 5 and
        // count 19 end at exactly 100 and pass, while count 20 ends at 105 and fails.
        double lastCar = traffic.Start + traffic.Spacing * (traffic.Count - 1);
        // With no cars the sum describes nothing, so the count is tested first.
        if (traffic.Count > 0 && lastCar > 100)
            throw new LevelFormatException($"{file}: traffic: the last car would stand at {Format(lastCar)}% of the road; start + spacing × (count - 1) must be at most 100");
        // Gates and pickups need only lie in range; unlike lights, they may be listed in any
        // order.
        for (int i = 0; i < level.Gates.Count; i++) CheckBetweenStartAndFinish(level, $"gates[{i}].at", level.Gates[i].At);
        for (int i = 0; i < level.Pickups.Count; i++) CheckBetweenStartAndFinish(level, $"pickups[{i}].at", level.Pickups[i].At);
    }

    /// <summary>Anything the car meets must be met: ahead of where it starts, and before the finish wins the level.</summary>
    static void CheckBetweenStartAndFinish(LevelData level, string field, double at)
    {
        // Both ends are excluded: with start 0.01 and finish 0.9, an item at exactly 0.01 or 0.9
        // is refused.
        if (at <= level.Player.Start)
            throw new LevelFormatException($"{level.File}: {field}: must lie ahead of player.start ({Format(level.Player.Start)})");
        if (at >= level.Finish)
            throw new LevelFormatException($"{level.File}: {field}: must lie before finish ({Format(level.Finish)})");
    }

    /// <summary>
    /// Rounds to at most three decimals for messages, so 0.12345 shows as 0.123 and 105 stays 105,
    /// with a point as the decimal mark on any machine.
    /// </summary>
    internal static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
