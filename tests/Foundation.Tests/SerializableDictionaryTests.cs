/*
 * Checks how SerializableDictionary is saved and loaded through JsonRecord, alone, inside another
 * record and on a copied component. The saved form holds two arrays, m_keys and m_values, in which
 * equal positions make up one entry. Loading fills an existing map and replaces its entries only
 * if both arrays are present and equally long.
 */
using Engine;
using ZorbitUtils;

namespace Foundation.Tests;

public class SerializableDictionaryTests
{
    public sealed class Progress
    {
        public int level;
        public string name = "";
    }

    /// <summary>
    /// Sorting by key makes the comparison independent of the map's own order; an empty map gives
    /// "".
    /// </summary>
    static string Entries(SerializableDictionary<string, int> map) =>
        string.Join(",", map.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));

    [Fact]
    public void Saved_it_is_an_object_of_two_parallel_arrays_in_entry_order()
    {
        // "b" goes in before "a" to show that entries are written unsorted. An empty map still
        // writes both arrays, which loading needs.
        var map = new SerializableDictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        Assert.Equal("{\"m_keys\":[\"b\",\"a\"],\"m_values\":[2,1]}", JsonRecord.Write(map));
        Assert.Equal("{\"m_keys\":[],\"m_values\":[]}", JsonRecord.Write(new SerializableDictionary<string, int>()));
    }

    [Fact]
    public void Record_values_are_written_by_the_record_rules_and_read_back()
    {
        var map = new SerializableDictionary<string, Progress> { ["level1"] = new Progress { level = 3, name = "x" } };
        string text = JsonRecord.Write(map);
        Assert.Equal("{\"m_keys\":[\"level1\"],\"m_values\":[{\"level\":3,\"name\":\"x\"}]}", text);

        var loaded = new SerializableDictionary<string, Progress>();
        Assert.True(JsonRecord.TryReadInto(loaded, text, out _));
        var entry = Assert.Single(loaded);
        Assert.Equal(("level1", 3, "x"), (entry.Key, entry.Value.level, entry.Value.name));
    }

    public sealed class Holder
    {
        public SerializableDictionary<string, int> map = new();
    }

    [Fact]
    public void A_map_inside_another_record_keeps_its_saved_form_and_reads_back()
    {
        // This initializer adds to the map that Holder created and does not replace it.
        var holder = new Holder { map = { ["a"] = 1 } };
        string text = JsonRecord.Write(holder);
        Assert.Equal("{\"map\":{\"m_keys\":[\"a\"],\"m_values\":[1]}}", text);
        var loaded = JsonRecord.Read<Holder>(text)!;
        Assert.Equal("a=1", Entries(loaded.map));
    }

    public sealed class MapHolder : Component
    {
        public SerializableDictionary<string, int> map = new();
    }

    [Fact]
    public void A_copied_template_gets_its_own_map_with_the_same_entries()
    {
        using var host = new HeadlessHost(new SceneList().Add("test", () => { }));
        host.LoadScene(0);
        var template = new GameObject("template").AddComponent<MapHolder>();
        template.map["a"] = 1;

        var copy = EngineObject.Instantiate(template.GameObject).GetComponent<MapHolder>()!;
        // Both maps are changed after the copy. If they were shared, each would read "a=5,b=2".
        copy.map["b"] = 2;
        template.map["a"] = 5;

        Assert.Equal("a=1,b=2", Entries(copy.map));
        Assert.Equal("a=5", Entries(template.map));
    }

    /// <summary>
    /// For the repeated key "a" the last value wins, and a null key is dropped together with its
    /// value. Two empty arrays are a valid form and clear the map, while a missing array leaves
    /// "keep" in place.
    /// </summary>
    [Theory]
    [InlineData("{\"m_keys\":[\"a\",\"b\",\"a\"],\"m_values\":[1,2,3]}", "a=3,b=2")]
    [InlineData("{\"m_keys\":[],\"m_values\":[]}", "")]
    [InlineData("{\"m_keys\":[\"a\",\"b\"],\"m_values\":[1]}", "keep=7")]
    [InlineData("{\"m_keys\":[\"a\"]}", "keep=7")]
    [InlineData("{\"m_values\":[1]}", "keep=7")]
    [InlineData("{}", "keep=7")]
    [InlineData("{\"m_keys\":[\"a\",null],\"m_values\":[1,2]}", "a=1")]
    public void Loading_rebuilds_the_map_only_from_two_arrays_of_equal_length(string text, string expected)
    {
        var map = new SerializableDictionary<string, int> { ["keep"] = 7 };
        // The result is true even in the rows where the map stays unchanged, so it does not tell
        // whether entries were taken.
        Assert.True(JsonRecord.TryReadInto(map, text, out _));
        Assert.Equal(expected, Entries(map));
    }

    [Fact]
    public void After_a_save_a_text_without_values_still_leaves_the_map_unchanged()
    {
        var map = new SerializableDictionary<string, int> { ["a"] = 1 };
        // Saving first matters: if the saved arrays stayed behind in the map, the old values [1]
        // could pair with the new key and give "z=1".
        JsonRecord.Write(map);
        JsonRecord.TryReadInto(map, "{\"m_keys\":[\"z\"]}", out _);
        Assert.Equal("a=1", Entries(map));

        // A full saved form is still taken after that.
        JsonRecord.TryReadInto(map, "{\"m_keys\":[\"z\"],\"m_values\":[9]}", out _);
        Assert.Equal("z=9", Entries(map));
    }
}
