/*
 * Defines which JSON text the reader accepts and which .NET types it produces, then checks the
 * writer against it. Objects become dictionaries, arrays become lists, and numbers become long or
 * double depending on how they are written. Parse throws JsonFormatException on bad input, while
 * TryParse reports the same failure as false. Callers cast the untyped results, so the exact types
 * matter as much as the values.
 */
using StackSiege.Platform.Json;

namespace StackSiege.Platform.Tests.Json;

public sealed class JsonReaderTests
{
    /// <summary>
    /// The rows include both ends of the 64-bit range, which a detour through double could not hold
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData("0", 0L)]
    [InlineData("-12", -12L)]
    [InlineData("9223372036854775807", long.MaxValue)]
    [InlineData("-9223372036854775808", long.MinValue)]
    [InlineData("1700000000123", 1700000000123L)]
    public void Integers_are_64_bit(string text, long expected)
    {
        var value = JsonReader.Parse(text);
        Assert.IsType<long>(value);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The notation decides, not the value: 0.0 and 1e3 are doubles although they are whole. The
    /// last row is one above long.MaxValue and falls back to double instead of failing or wrapping.
    /// </summary>
    [Theory]
    [InlineData("0.0", 0.0)]
    [InlineData("1.5", 1.5)]
    [InlineData("-0.25", -0.25)]
    [InlineData("1e3", 1000.0)]
    [InlineData("2.5E-1", 0.25)]
    [InlineData("9223372036854775808", 9223372036854775808.0)]
    public void Numbers_with_a_fraction_or_exponent_or_beyond_64_bits_are_doubles(string text, double expected)
    {
        var value = JsonReader.Parse(text);
        Assert.IsType<double>(value);
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Objects_arrays_and_scalars_map_to_their_types()
    {
        // The gameSettings value is JSON inside a string. It must come out as unescaped text and
        // not be parsed further.
        var value = JsonReader.Parse(
            " {\"ServerReturnCode\":0,\"playerId\":8812,\"gameSettings\":\"{\\\"trackProgress\\\":true}\"," +
            "\"list\":[1,\"2\",true,null,{\"a\":[]}],\"f\":false,\"n\":null,\"u\":\"\\u00e9\\n\\/\"} ");

        var map = Assert.IsType<Dictionary<string, object?>>(value);
        Assert.Equal(0L, map["ServerReturnCode"]);
        Assert.Equal(8812L, map["playerId"]);
        Assert.Equal("{\"trackProgress\":true}", map["gameSettings"]);
        var list = Assert.IsType<List<object?>>(map["list"]);
        // The fifth element is an object and is checked separately below.
        Assert.Equal(new object?[] { 1L, "2", true, null }, list.Take(4));
        var inner = Assert.IsType<Dictionary<string, object?>>(list[4]);
        Assert.Empty(Assert.IsType<List<object?>>(inner["a"]));
        Assert.Equal(false, map["f"]);
        // A member with a null value stays in the map, so callers can tell it from an absent one.
        Assert.True(map.ContainsKey("n"));
        Assert.Null(map["n"]);
        Assert.Equal("é\n/", map["u"]);
    }

    [Fact]
    public void Reading_does_not_depend_on_the_current_culture()
    {
        using var culture = new CultureScope("de-DE");
        var map = Assert.IsType<Dictionary<string, object?>>(JsonReader.Parse("{\"r\":1.25,\"big\":1234567}"));
        Assert.Equal(1.25, map["r"]);
        Assert.Equal(1234567L, map["big"]);
    }

    /// <summary>
    /// Besides broken structure, the rows refuse leading zeros, a second value after the first, and
    /// unpaired surrogates in values as well as in keys. 1e999 is valid syntax but exceeds double,
    /// and it is an error rather than infinity.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1,2")]
    [InlineData("[1 2]")]
    [InlineData("{\"a\" 1}")]
    [InlineData("{a:1}")]
    [InlineData("'x'")]
    [InlineData("\"open")]
    [InlineData("\"bad \\x escape\"")]
    [InlineData("\"bad \\u12 escape\"")]
    [InlineData("\"raw\nnewline\"")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData(".5")]
    [InlineData("1e")]
    [InlineData("-")]
    [InlineData("+1")]
    [InlineData("1e999")]
    [InlineData("NaN")]
    [InlineData("tru")]
    [InlineData("nul")]
    [InlineData("{} {}")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("\"lone \\ud800 surrogate\"")]
    [InlineData("{\"\\udc00\":1}")]
    public void Malformed_input_is_a_format_error(string text)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonReader.Parse(text));
        // Code that catches the general FormatException therefore handles this one too.
        Assert.IsAssignableFrom<FormatException>(error);
        Assert.StartsWith("Malformed JSON", error.Message);
        Assert.False(JsonReader.TryParse(text, out var value));
        Assert.Null(value);
    }

    [Fact]
    public void Deep_nesting_is_refused_with_a_format_error_not_a_stack_overflow()
    {
        // The brackets are balanced, so depth is the one reason to refuse this text. A plain
        // recursive parser could exhaust the stack here, which .NET code can't catch.
        var deep = new string('[', 100_000) + new string(']', 100_000);
        var error = Assert.Throws<JsonFormatException>(() => JsonReader.Parse(deep));
        Assert.Contains("nesting", error.Message);

        // The limit is inclusive: exactly MaxDepth levels are still read.
        var allowed = new string('[', JsonReader.MaxDepth) + new string(']', JsonReader.MaxDepth);
        Assert.IsType<List<object?>>(JsonReader.Parse(allowed));
    }

    [Fact]
    public void Large_input_is_read()
    {
        var items = string.Join(",", Enumerable.Range(0, 200_000).Select(i => $"{{\"k\":\"{i}\",\"d\":{i}}}"));
        var list = Assert.IsType<List<object?>>(JsonReader.Parse("[" + items + "]"));
        Assert.Equal(200_000, list.Count);
        // The last of 200,000 items has index 199,999, which shows that the end of the text was
        // reached intact.
        Assert.Equal(199_999L, ((Dictionary<string, object?>)list[^1]!)["d"]);
    }

    /// <summary>
    /// Whitespace is dropped and 1e3 becomes 1000.0. The fraction is kept so that the number reads
    /// back as a double and not as a long.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1,\"b\":[true,null,\"x\\\"y\"],\"c\":{\"d\":1.0,\"e\":2.5}}", "{\"a\":1,\"b\":[true,null,\"x\\\"y\"],\"c\":{\"d\":1.0,\"e\":2.5}}")]
    [InlineData(" [ 1 , 1e3 , \"\\u00e9\\n\" ] ", "[1,1000.0,\"é\\n\"]")]
    [InlineData("{}", "{}")]
    public void A_value_read_is_written_back_as_compact_json_that_reads_the_same(string text, string expected)
    {
        using var culture = new CultureScope("de-DE");
        var written = JsonValueWriter.Write(JsonReader.Parse(text));

        Assert.Equal(expected, written);
        // Writing the reread text must reproduce it, so one pass already gives the stable form.
        Assert.Equal(written, JsonValueWriter.Write(JsonReader.Parse(written)));
    }

    [Fact]
    public void A_later_duplicate_member_wins()
    {
        // A repeated name is not an error: the second value, 2, replaces the 1.
        var map = (Dictionary<string, object?>)JsonReader.Parse("{\"a\":1,\"a\":2}")!;
        Assert.Equal(2L, map["a"]);
    }
}
