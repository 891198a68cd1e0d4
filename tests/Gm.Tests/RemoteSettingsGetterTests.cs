/*
 * Checks how the provider turns stored JSON values into ints, floats, bools, strings, arrays and
 * maps. The constructor feeds one fixed settings text through a client built online, so the tests
 * start with settings already received and need to run no frames. Scalar getters work from a
 * value's text form, whereas array getters convert the elements themselves, so the same number can
 * give different results in the two.
 */
using Engine;
using ZorbitGM;

namespace Gm.Tests;

/// <summary>What the getters answer from received settings, by the value's text form.</summary>
public sealed class RemoteSettingsGetterTests : IDisposable
{
    /// <summary>
    /// The tests below read these keys by name and share them, so a changed value can shift
    /// expectations in several tests: b also serves the culture test, and l feeds three array
    /// conversions.
    /// </summary>
    const string Settings = """{"a":"5","b":2.5,"c":true,"d":[1,"2","x"],"e":2.0,"f":" -12 ","g":"tRuE","h":null,"i":{"x":1},"j":[2.5,3.5,-1],"k":"1e3","l":[null,true,1.25,"t",{"y":[]}],"m":12345678901,"n":[],"o":0.30000000000000004,"p":-1234.56789012345678}""";

    readonly RemoteSettingsClient _client = new();

    public RemoteSettingsGetterTests() => RemoteSettingsClient.Answer(Settings);

    public void Dispose() => _client.Dispose();

    ZorRemoteSettingsProvider Provider => _client.Provider;

    /// <summary>
    /// The getters are asked with the default 7, or true for bool, so a row that expects 0 or False
    /// shows a key that is present but does not parse. Key b is 2.5, which is no int text and gives
    /// 0, while e is 2.0, has the text 2 and gives 2; m overflows an int and gives 0.
    /// </summary>
    [Theory]
    [InlineData("int", "a", "5")]
    [InlineData("int", "b", "0")]
    [InlineData("int", "e", "2")]
    [InlineData("int", "f", "-12")]
    [InlineData("int", "c", "0")]
    [InlineData("int", "m", "0")]
    [InlineData("int", "h", "0")]
    [InlineData("int", "missing", "7")]
    [InlineData("float", "b", "2.5")]
    [InlineData("float", "a", "5")]
    [InlineData("float", "k", "1000")]
    [InlineData("float", "c", "0")]
    [InlineData("float", "missing", "7")]
    [InlineData("bool", "c", "True")]
    [InlineData("bool", "g", "True")]
    [InlineData("bool", "e", "False")]
    [InlineData("bool", "missing", "True")]
    [InlineData("string", "c", "True")]
    [InlineData("string", "b", "2.5")]
    [InlineData("string", "e", "2")]
    [InlineData("string", "m", "12345678901")]
    // Fifteen significant digits, not the seventeen that give the double back.
    [InlineData("string", "o", "0.3")]
    [InlineData("string", "p", "-1234.56789012346")]
    [InlineData("string", "h", "")]
    [InlineData("string", "i", """{"x":1}""")]
    [InlineData("string", "missing", "7")]
    [InlineData("has", "h", "True")]
    [InlineData("has", "missing", "False")]
    public void Scalar_getters_read_the_text_form_and_give_zero_for_a_present_value_that_does_not_parse(string getter, string key, string expected)
    {
        string answer = getter switch
        {
            "int" => Provider.GetInt(key, 7).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "float" => Provider.GetFloat(key, 7f).ToString(System.Globalization.CultureInfo.InvariantCulture),
            "bool" => Provider.GetBool(key, true).ToString(),
            "string" => Provider.GetString(key, "7"),
            _ => Provider.HasKey(key).ToString(),
        };
        Assert.Equal(expected, answer);
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void Fractions_are_written_and_read_with_a_decimal_point_whatever_the_user_s_culture(string culture)
    {
        // Both cultures use a decimal comma, so a conversion that followed the user's culture
        // would write 2,5.
        using var user = new UserCulture(culture);
        Assert.Equal("2.5", Provider.GetString("b", ""));
        Assert.Equal("-1234.56789012346", Provider.GetString("p", ""));
        Assert.Equal(2.5f, Provider.GetFloat("b", 7f));
        Assert.Equal(1000f, Provider.GetFloat("k", 7f));
        using var ratio = new RemoteFloat("b", 7f);
        Assert.Equal("2.5", ratio.ToString());
        Assert.Equal("-0.25", new RemoteFloat("", -0.25f).ConvertToString());
    }

    [Fact]
    public void Arrays_convert_each_element_skip_those_that_fail_and_fall_back_only_when_none_converts()
    {
        List<int> fallback = [9];
        Assert.Equal([1, 2], Provider.GetArray("d", fallback));
        // Halves round to the even neighbour here, 2.5 to 2 and 3.5 to 4, although GetInt gives 0
        // for a fraction.
        Assert.Equal([2, 4, -1], Provider.GetArray("j", fallback));
        Assert.Equal([null, "True", "1.25", "t", """{"y":[]}"""], Provider.GetArray<string?>("l", ["z"]));
        // The null, the text and the map drop out; true and the nonzero 1.25 both convert to true.
        Assert.Equal([true, true], Provider.GetArray<bool>("l", []));
        Assert.Equal([1.0, 1.25], Provider.GetArray<double>("l", []));

        var none = Provider.GetArray("n", fallback);
        Assert.Equal([9], none);
        // The fallback comes back as a copy, so a caller that edits the result leaves its own
        // default list unchanged.
        Assert.NotSame(fallback, none);
        Assert.Equal([9], Provider.GetArray("missing", fallback));
        Assert.Empty(Provider.GetArray<int>("missing", null));

        Log.Expect("Incoming object is NOT list!!!!");
        Assert.Equal([9], Provider.GetArray("a", fallback));
    }

    [Fact]
    public void Objects_are_the_stored_map_itself_and_anything_else_a_new_copy_of_the_default()
    {
        var nested = Provider.GetObject("i", null);
        // Repeated reads share one map, so a change made through one result shows in the next.
        Assert.Same(nested, Provider.GetObject("i", null));
        Assert.Equal(1L, nested["x"]);

        var fallback = new Dictionary<string, object?> { ["z"] = 1L };
        foreach (var key in new[] { "a", "missing" })
        {
            var copy = Provider.GetObject(key, fallback);
            Assert.NotSame(fallback, copy);
            Assert.Equal(fallback, copy);
        }
    }
}
