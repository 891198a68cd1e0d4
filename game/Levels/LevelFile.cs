#nullable enable
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;
using Engine;

/// <summary>
/// Reads and checks a level file. Every problem is reported as one <see cref="LevelFormatException"/>
/// whose message names the file and the field, for example "level2.json: lights[1].timer: must be
/// a number above 0", so a broken level fails at load and never deep inside the game.
/// </summary>
public static class LevelFile
{
    public static LevelData Load(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try { text = File.ReadAllText(path); }
        catch (System.Exception e) when (e is IOException or System.UnauthorizedAccessException)
        {
            throw new LevelFormatException($"{name}: cannot be read: {e.Message}");
        }
        return Parse(name, text);
    }

    public static LevelData Parse(string fileName, string text)
    {
        if (!Json.TryParse(text, out var value, out var error) || value is null)
            throw new LevelFormatException($"{fileName}: is not valid JSON: {error ?? "the text is empty"}");
        var root = new Field(fileName, "", value);
        var level = new LevelData { File = fileName };
        root.RequireObject();

        level.Name = root["name"].String();
        level.Seed = root["seed"].Int(min: 0);

        var road = root["road"];
        foreach (var point in road["points"].Items(minCount: 2)) level.Road.Points.Add(point.Vector3());
        level.Road.Width = road.Optional("width")?.Float(min: 0.5f, max: 5f) ?? level.Road.Width;

        var player = root["player"];
        level.Player.Start = player["start"].Fraction();
        level.Player.Speed = player["speed"].Float(min: 0.1f, max: 20f);
        level.Player.Steering = player.Optional("steering")?.Float(min: 0.001f, max: 1f) ?? level.Player.Steering;
        level.Player.Clamp = player.Optional("clamp")?.Float(min: 0.1f, max: 20f) ?? level.Player.Clamp;
        level.Player.StartModel = player.Optional("startModel")?.Int(min: 0, max: CarModels.Count - 1) ?? 0;

        foreach (var light in root["lights"].Items(minCount: 1))
            level.Lights.Add(new LightData { At = light["at"].Fraction(), Timer = light["timer"].Float(min: 0.5f, max: 600f) });
        level.Indicator = root.Optional("countdown")?.Choice("number", "indicator") == "indicator";

        var crossing = root["crossing"];
        level.Crossing.At = crossing["at"].Fraction();
        level.Crossing.RedLightTime = crossing["redLightTime"].Float(min: 1f, max: 3600f);
        level.Crossing.SideCars = crossing.Optional("sideCars")?.Int(min: 0, max: 40) ?? level.Crossing.SideCars;

        level.Finish = root["finish"].Fraction();
        level.ThrowPoint = root.Optional("throwPoint")?.Fraction();
        level.StartWantsPil = (root.Optional("startWanted")?.Choice("Pil", "Bidon") ?? "Pil") == "Pil";

        foreach (var gate in root.Optional("gates")?.Items() ?? [])
            level.Gates.Add(new GateData { At = gate["at"].Fraction() });
        foreach (var pickup in root.Optional("pickups")?.Items() ?? [])
            level.Pickups.Add(new PickupData
            {
                At = pickup["at"].Fraction(),
                Distance = pickup.Optional("distance")?.Float(min: 0f, max: 10f) ?? 3.1f,
                Reverse = pickup.Optional("reverse")?.Bool() ?? false,
            });

        var traffic = root.Optional("traffic");
        if (traffic is not null)
        {
            level.Traffic.Start = traffic["start"].Float(min: 0f, max: 100f);
            level.Traffic.Spacing = traffic["spacing"].Float(min: 0f, max: 100f);
            level.Traffic.Count = traffic["count"].Int(min: 0, max: 200);
        }

        var scenery = root.Optional("scenery");
        if (scenery is not null)
        {
            level.Scenery.Trees = scenery.Optional("trees")?.Int(min: 0, max: 2000) ?? level.Scenery.Trees;
            level.Scenery.Buildings = scenery.Optional("buildings")?.Int(min: 0, max: 500) ?? level.Scenery.Buildings;
            level.Scenery.Theme = scenery.Optional("theme")?.Choice("day", "dusk", "snow") ?? level.Scenery.Theme;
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
            if (level.Lights[i].At <= level.Player.Start)
                throw new LevelFormatException($"{file}: lights[{i}].at: must lie ahead of player.start ({Format(level.Player.Start)})");
            if (i > 0 && level.Lights[i].At <= level.Lights[i - 1].At)
                throw new LevelFormatException($"{file}: lights[{i}].at: lights must be listed in road order");
        }
        if (level.Crossing.At <= level.Player.Start)
            throw new LevelFormatException($"{file}: crossing.at: must lie ahead of player.start");
        if (level.Finish <= level.Crossing.At)
            throw new LevelFormatException($"{file}: finish: must lie beyond crossing.at ({Format(level.Crossing.At)})");
        if (level.ThrowPoint is { } throwPoint && throwPoint <= level.Finish)
            throw new LevelFormatException($"{file}: throwPoint: must lie beyond finish, where the level is already won");
    }

    static string Format(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>A value of the file with the path that leads to it, for messages.</summary>
    sealed class Field(string file, string path, object? value)
    {
        string Where => path.Length == 0 ? file : $"{file}: {path}";

        LevelFormatException Fail(string problem) => new($"{Where}: {problem}");

        public void RequireObject()
        {
            if (value is not Dictionary<string, object?>) throw Fail("must be an object");
        }

        public Field this[string member] => Optional(member) ?? throw new LevelFormatException($"{file}: {Join(member)}: is missing");

        public Field? Optional(string member)
        {
            if (value is not Dictionary<string, object?> map) throw Fail("must be an object");
            return map.TryGetValue(member, out var child) && child is not null ? new Field(file, Join(member), child) : null;
        }

        string Join(string member) => path.Length == 0 ? member : path + "." + member;

        public IEnumerable<Field> Items(int minCount = 0)
        {
            if (value is not List<object?> list) throw Fail("must be a list");
            if (list.Count < minCount) throw Fail($"needs at least {minCount} entries");
            for (int i = 0; i < list.Count; i++) yield return new Field(file, $"{path}[{i}]", list[i]);
        }

        public string String()
        {
            if (value is string s && s.Length > 0) return s;
            throw Fail("must be a non-empty text");
        }

        public bool Bool() => value is bool b ? b : throw Fail("must be true or false");

        double Number() => value switch
        {
            long l => l,
            double d => d,
            _ => throw Fail("must be a number"),
        };

        public float Float(float min = float.MinValue, float max = float.MaxValue)
        {
            double n = Number();
            if (n < min || n > max) throw Fail($"must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return (float)n;
        }

        public int Int(int min = int.MinValue, int max = int.MaxValue)
        {
            if (value is not long l) throw Fail("must be a whole number");
            if (l < min || l > max) throw Fail($"must be a whole number from {min} to {max}");
            return (int)l;
        }

        public double Fraction()
        {
            double n = Number();
            if (n < 0 || n > 1) throw Fail("must be a fraction of the road from 0 to 1");
            return n;
        }

        public string Choice(params string[] allowed)
        {
            if (value is string s && System.Array.IndexOf(allowed, s) >= 0) return s;
            throw Fail($"must be one of {string.Join(", ", allowed)}");
        }

        public Vector3 Vector3()
        {
            if (value is not List<object?> list || list.Count != 3) throw Fail("must be a point [x, y, z]");
            var xyz = new float[3];
            for (int i = 0; i < 3; i++)
                xyz[i] = list[i] switch
                {
                    long l => l,
                    double d => (float)d,
                    _ => throw Fail($"[{i}] must be a number"),
                };
            return new System.Numerics.Vector3(xyz[0], xyz[1], xyz[2]);
        }
    }
}
