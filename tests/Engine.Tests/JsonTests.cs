/*
 * Checks JSON reading and writing at two levels. Json works on loose values (long, double, string,
 * bool, null, maps and lists) and gives null for text it cannot parse. JsonRecord reads and writes
 * the saved fields of classes and structs such as Step, Collection and Shapes below. It needs a
 * field table for the record's type, which is why those types are public and the private Unnamed
 * is refused.
 */
using Engine;

namespace Engine.Tests;

public class JsonTests
{
    /// <summary>
    /// The form of a number decides its type: a whole value without a point reads as a long, so 1e3
    /// gives 1000, while a point makes it a double even when it is whole, as in 12.0. A null result
    /// does not tell JSON null from malformed text.
    /// </summary>
    public static TheoryData<string?, object?> Values => new()
    {
        { "12", 12L },
        { "-7", -7L },
        { "12.0", 12.0 },
        { "2.5e2", 250.0 },
        { "1e3", 1000L },
        { "12345678901234567890", 0L },   // too large for a 64-bit integer
        { "\"text\"", "text" },
        { "\"tab\\t quote\\\" slash\\\\ \\u00e7\\u0131\"", "tab\t quote\" slash\\ çı" },
        { "\"\\ud83d\\ude97\"", "🚗" },
        { "true", true },
        { "false", false },
        { "null", null },
        { null, null },
        { "", null },
        { "{\"a\":", null },
        { "[1,2", null },
        { "nope", null },
        { "{} extra", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Scalars_and_malformed_text_read_as_the_value_model(string? text, object? expected)
    {
        var value = Json.Parse(text);
        Assert.Equal(expected, value);
        // The type is checked as well, so that a long cannot pass for a double of the same value.
        if (expected is not null) Assert.IsType(expected.GetType(), value);
    }

    [Fact]
    public void Objects_and_arrays_read_as_maps_and_lists_and_write_back_compactly()
    {
        const string text = "{\"ServerReturnCode\":0,\"list\":[1,\"2\",2.5,null,{\"x\":true}],\"settings\":\"{\\\"a\\\":1}\"}";
        var map = Assert.IsType<Dictionary<string, object?>>(Json.Parse(text));
        Assert.Equal(0L, map["ServerReturnCode"]);
        var list = Assert.IsType<List<object?>>(map["list"]);
        Assert.Equal(new object?[] { 1L, "2", 2.5, null }, list.Take(4));
        Assert.Equal(true, Assert.IsType<Dictionary<string, object?>>(list[4])["x"]);
        // A string that itself holds JSON stays a string and is not parsed further.
        Assert.Equal("{\"a\":1}", map["settings"]);
        // The same text comes back only if the keys keep the order they were read in and each
        // number keeps its type.
        Assert.Equal(text, Json.Write(map));
    }

    [Theory]
    [InlineData(12.0, "12.0")]
    [InlineData(0.1, "0.1")]
    [InlineData(1e20, "1.0E+20")]
    [InlineData(double.NaN, "null")]
    public void Doubles_are_written_so_they_read_back_as_doubles(double value, string expected)
    {
        Assert.Equal(expected, Json.Write(value));
        // The point is what brings a double back: "12" would be read as a long. NaN is written as
        // null, so there is no number to read back.
        if (double.IsFinite(value)) Assert.Equal(value, Json.Parse(expected));
    }

    public enum Kind { A, B }

    /// <summary>
    /// One field for each rule: public fields and the private one marked [SerializeField] are
    /// saved, while the unmarked private one and the [NonSerialized] one are not.
    /// </summary>
    public class Step
    {
        public string stepName = "";
        public int stepCount;
        public Kind kind;
        [SerializeField] int _hidden = 5;
        int _notSaved = 9;
        [NonSerialized] public int Skipped = 3;

        public int Hidden => _hidden;
        public int NotSaved => _notSaved;
        /// <summary>
        /// Moves both private fields off their initial values, so that a read which reset them
        /// would be noticed.
        /// </summary>
        public void Change() { _hidden = 6; _notSaved = 10; }
    }

    public class Collection
    {
        public List<Step> ProgressList = new();
        public string? note;
        public float[]? values;
    }

    [Fact]
    public void Records_write_saved_fields_in_order_without_white_space()
    {
        var record = new Collection { ProgressList = { new Step { stepName = "L1", stepCount = 2, kind = Kind.B } } };
        // An enum is written as its number, so Kind.B gives 1. A null string becomes "" and a null
        // array becomes [].
        Assert.Equal("{\"ProgressList\":[{\"stepName\":\"L1\",\"stepCount\":2,\"kind\":1,\"_hidden\":5}],\"note\":\"\",\"values\":[]}",
            JsonRecord.Write(record));
    }

    [Fact]
    public void Reading_a_record_sets_only_the_members_present()
    {
        var step = new Step { stepName = "keep", stepCount = 4 };
        step.Change();
        // The read succeeds although "unknown" matches no field and _notSaved is not a saved one;
        // both are passed over, so NotSaved stays 10 below.
        Assert.True(JsonRecord.TryReadInto(step, "{\"stepCount\":7,\"unknown\":1,\"_notSaved\":1}", out _));
        Assert.Equal("keep", step.stepName);
        Assert.Equal(7, step.stepCount);
        Assert.Equal(6, step.Hidden);
        Assert.Equal(10, step.NotSaved);

        var collection = JsonRecord.Read<Collection>("{\"ProgressList\":[{\"stepName\":\"a\",\"stepCount\":1}],\"values\":[1,2.5]}");
        Assert.Equal("a", collection!.ProgressList.Single().stepName);
        Assert.Equal(new[] { 1f, 2.5f }, collection.values);
        // A record is read from an object only: a well-formed array gives null just as broken text
        // does.
        Assert.Null(JsonRecord.Read<Collection>("[1]"));
        Assert.Null(JsonRecord.Read<Collection>("{broken"));
    }

    public struct Point
    {
        public int x;
        public int y;
    }

    public class Shapes
    {
        /// <summary>
        /// Starts at 4 so that a null which was read can be told from a value that was not taken,
        /// which leaves the 4.
        /// </summary>
        public int? limit = 4;
        public List<int[]> rows = new();
        public Kind kind;
        public Point at;
        public Point[] points = [];
        public string label = "";
        public Step? step;
    }

    /// <summary>
    /// Each text is read into a new Shapes, which is then written back whole. In the last row
    /// "none" names no Kind and "x" is no number, so kind stays 0 and limit stays 4, while step is
    /// created with its own initial _hidden of 5. In the row with points, the 7 is not an object
    /// and gives a Point of zeros.
    /// </summary>
    public static TheoryData<string, string> Fields => new()
    {
        { """{"limit":null}""", """{"limit":null,"rows":[],"kind":0,"at":{"x":0,"y":0},"points":[],"label":"","step":null}""" },
        { """{"limit":7,"rows":[[1,2],[],[3]]}""", """{"limit":7,"rows":[[1,2],[],[3]],"kind":0,"at":{"x":0,"y":0},"points":[],"label":"","step":null}""" },
        { """{"kind":"B","label":2.5}""", """{"limit":4,"rows":[],"kind":1,"at":{"x":0,"y":0},"points":[],"label":"2.5","step":null}""" },
        { """{"at":{"y":3},"points":[{"x":1},7]}""", """{"limit":4,"rows":[],"kind":0,"at":{"x":0,"y":3},"points":[{"x":1,"y":0},{"x":0,"y":0}],"label":"","step":null}""" },
        { """{"step":{"stepName":"L2"},"kind":"none","limit":"x"}""", """{"limit":4,"rows":[],"kind":0,"at":{"x":0,"y":0},"points":[],"label":"","step":{"stepName":"L2","stepCount":0,"kind":0,"_hidden":5}}""" },
    };

    [Theory, MemberData(nameof(Fields))]
    public void Each_kind_of_field_reads_what_it_can_and_keeps_its_value_otherwise(string text, string written)
    {
        var record = JsonRecord.Read<Shapes>(text)!;
        Assert.Equal(written, JsonRecord.Write(record));
    }

    /// <summary>
    /// Private to this class, so generated code cannot name it and it gets no field table.
    /// </summary>
    sealed class Unnamed
    {
        public int value = 1;
    }

    [Fact]
    public void A_record_the_compiler_cannot_name_is_refused_with_the_reason()
    {
        var write = Assert.Throws<InvalidOperationException>(() => JsonRecord.Write(new Unnamed()));
        // The text is valid and sets no field, yet the call throws instead of returning false: the
        // type is refused, not the text.
        var read = Assert.Throws<InvalidOperationException>(() => JsonRecord.TryReadInto(new Unnamed(), "{}", out _));

        Assert.All(new[] { write, read }, refusal => Assert.Contains("JsonTests+Unnamed has no field table", refusal.Message));
    }
}
