/*
 * Wraps one JSON value and hands it out as a plain C# value after checking its kind and limits; a
 * failed check throws a LevelFormatException. Reading walks down from a root field: the indexer,
 * Optional and Items wrap a child in a new LevelField with a longer path, and typed readers such
 * as Float or Choice end the walk. A field reads from the JsonDocument its element came from, so
 * reading has to finish before that document is disposed.
 */
#nullable enable
using System.Collections.Generic;
using System.Globalization;
using System.Text.Json;

/// <summary>
/// A value of a level file with the path that leads to it, for messages. Numbers are read as numbers
/// whatever their spelling (25e-1 is 2.5), and whole numbers are numbers that happen to be whole.
/// </summary>
sealed class LevelField(string file, string path, JsonElement value)
{
    string Where => path.Length == 0 ? file : $"{file}: {path}";

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write the throw themselves and
    /// the compiler sees that the path ends there.
    /// </summary>
    LevelFormatException Fail(string problem) => new($"{Where}: {problem}");

    /// <summary>
    /// At the root "road" stays "road"; inside it "width" becomes "road.width".
    /// </summary>
    string Join(string member) => path.Length == 0 ? member : path + "." + member;

    /// <summary>Refuses keys the format does not know, so a misspelled one is not silently ignored.</summary>
    public void Keys(params string[] known)
    {
        RequireObject();
        var seen = new HashSet<string>();
        foreach (var member in value.EnumerateObject())
        {
            // The match is exact, so "Seed" is refused where "seed" is known. The message names
            // the member's path, not this object's, which is why Fail is not used.
            if (System.Array.IndexOf(known, member.Name) < 0)
                throw new LevelFormatException($"{file}: {Join(member.Name)}: is not a known key; the keys here are {string.Join(", ", known)}");
            // TryGetProperty would quietly settle on one of two equal keys, so a repeat has to be
            // caught here.
            if (!seen.Add(member.Name)) throw new LevelFormatException($"{file}: {Join(member.Name)}: is given twice");
        }
    }

    void RequireObject()
    {
        if (value.ValueKind != JsonValueKind.Object) throw Fail("must be an object");
    }

    public LevelField this[string member] => Optional(member) ?? throw new LevelFormatException($"{file}: {Join(member)}: is missing");

    public LevelField? Optional(string member)
    {
        RequireObject();
        // A key written as null counts as left out, so the indexer calls it missing and optional
        // fields take their default.
        return value.TryGetProperty(member, out var child) && child.ValueKind != JsonValueKind.Null ? new LevelField(file, Join(member), child) : null;
    }

    public IEnumerable<LevelField> Items(int minCount = 0, int maxCount = int.MaxValue)
    {
        if (value.ValueKind != JsonValueKind.Array) throw Fail("must be a list");
        int count = value.GetArrayLength();
        if (count < minCount) throw Fail($"needs at least {minCount} entries");
        if (count > maxCount) throw Fail($"has {count} entries, more than the {maxCount} a level may have");
        // Children is an iterator and runs nothing until enumerated; keeping the checks out of it
        // makes a bad list fail at the call.
        return Children();
    }

    IEnumerable<LevelField> Children()
    {
        int i = 0;
        foreach (var item in value.EnumerateArray()) yield return new LevelField(file, $"{path}[{i++}]", item);
    }

    public string String(int maxLength)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: > 0 } s && s.Length <= maxLength) return s;
        throw Fail($"must be a text of 1 to {maxLength} characters");
    }

    public bool Bool() => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail("must be true or false"),
    };

    /// <summary>The number, or the range it must lie in as the problem: one too large for a double is out of any range.</summary>
    double Number(double min, double max, string range)
    {
        if (value.ValueKind != JsonValueKind.Number) throw Fail("must be a number");
        // Both ends of the range are allowed.
        if (!value.TryGetDouble(out double n) || !double.IsFinite(n) || n < min || n > max) throw Fail(range);
        return n;
    }

    public float Float(float min, float max) =>
        (float)Number(min, max, $"must be a number from {Text(min)} to {Text(max)}");

    public int Int(int min = 0, int max = int.MaxValue)
    {
        string range = $"must be a whole number from {Text(min)} to {Text(max)}";
        double n = Number(min, max, range);
        // 4.0 and 4e0 pass as 4, while 2.5 is refused with the same message as a number out of
        // range.
        if (n != System.Math.Floor(n)) throw Fail(range);
        return (int)n;
    }

    public double Fraction() => Number(0, 1, "must be a fraction of the road from 0 to 1");

    public string Choice(params string[] allowed)
    {
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { } s && System.Array.IndexOf(allowed, s) >= 0) return s;
        throw Fail($"must be one of {string.Join(", ", allowed)}");
    }

    /// <summary>A colour written as web pages write one, "#rrggbb".</summary>
    public Engine.Color Colour()
    {
        // AllowHexSpecifier admits no sign, space or 0x prefix, so FromHex is reached only with
        // six hex digits after the #.
        if (value.ValueKind == JsonValueKind.String && value.GetString() is { Length: 7 } s && s[0] == '#'
            && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out _))
            return Engine.Color.FromHex(s);
        throw Fail("must be a colour of the form \"#rrggbb\"");
    }

    public System.Numerics.Vector3 Point()
    {
        // Exactly three entries are required, so the index below stays inside the array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3) throw Fail("must be a point [x, y, z]");
        var xyz = new float[3];
        int i = 0;
        // Children gives each coordinate its own path, such as road.points[2][1].
        foreach (var coordinate in Children())
            xyz[i++] = coordinate.Float(-LevelLimits.Coordinate, LevelLimits.Coordinate);
        return new System.Numerics.Vector3(xyz[0], xyz[1], xyz[2]);
    }

    static string Text(double v) => v.ToString(CultureInfo.InvariantCulture);
}
