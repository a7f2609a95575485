/*
 * Pins the JSON text that JsonFieldSerializer writes for records with fields, and what it accepts
 * when reading them back. Exact strings are compared because the order, the number format and the
 * handling of null are part of the stored form. Reading is more lenient than writing: it tolerates
 * missing, unknown and loosely typed members, but reports values that can't fit. Populate fills an
 * existing object instead of creating one.
 */
using StackSiege.Platform.Json;

namespace StackSiege.Platform.Tests.Json;

public sealed class JsonFieldSerializerTests
{
    [Fact]
    public void A_dictionary_of_steps_is_written_as_parallel_arrays_without_whitespace()
    {
        var steps = new StepDictionary();
        // The dictionary goes out as two lists in which the key at an index belongs to the value
        // at the same index.
        steps.Inner["GameStart1"] = new StepRecord { stepName = "GameStart", stepCount = 1, stepDuration = 42, status = 1 };

        Assert.Equal(
            "{\"m_keys\":[\"GameStart1\"],\"m_values\":[{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":42,\"status\":1}]}",
            JsonFieldSerializer.Serialize(steps));
    }

    [Fact]
    public void Private_marked_fields_and_whole_floats_are_written_like_the_stored_forms()
    {
        // The first NaN is ordinary text in a string field. The last argument is a whole float,
        // which keeps its fraction as 0.0.
        var container = new ImpressionContainer { impressionDataList = [new Impression("NaN", "", 2, 0f)] };
        Assert.Equal("{\"impressionDataList\":[{\"n\":\"NaN\",\"f\":\"\",\"c\":2,\"r\":0.0}]}", JsonFieldSerializer.Serialize(container));
    }

    /// <summary>
    /// Whole values get .0, while 1E+20 keeps its exponent form. JSON has no literal for NaN or
    /// infinity, so these are written as quoted text and must be read back from it.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0")]
    [InlineData(1.5f, "1.5")]
    [InlineData(2f, "2.0")]
    [InlineData(-3f, "-3.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e20f, "1E+20")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    public void Floats_are_written_invariantly_with_a_fraction(float value, string expected)
    {
        // With a decimal comma, 1.5 would become 1,5 and break the object, so both directions run
        // under this culture.
        using var culture = new CultureScope("de-DE");
        var json = JsonFieldSerializer.Serialize(new BaseSettings { minClientVersion = value });
        Assert.Equal($"{{\"adjustFirstOpenEvent\":\"\",\"minClientVersion\":{expected}}}", json);
        Assert.Equal(value, JsonFieldSerializer.Deserialize<BaseSettings>(json).minClientVersion);
    }

    [Fact]
    public void Fields_are_written_base_first_in_declared_order_and_others_are_left_out()
    {
        // The letter field is not set here, so the x in the output is its default.
        var value = new AllKinds
        {
            adjustFirstOpenEvent = "tok\"en\\\n",
            minClientVersion = 1.5f,
            trackProgress = true,
            big = long.MaxValue,
            ratio = 0.25,
            quality = Quality.High,
            numbers = [1, -2],
            names = ["a", "é"],
            nested = new StepRecord { stepName = "L001", stepCount = 1, stepDuration = 95, status = 1 },
            Labelled = "q",
        };

        // The two BaseSettings fields come first, then the rest in declared order. The enum is
        // written as its number, 10, and é stays unescaped. The read-only, non-serialized and
        // unmarked private members must not show up.
        Assert.Equal(
            "{\"adjustFirstOpenEvent\":\"tok\\\"en\\\\\\n\",\"minClientVersion\":1.5,\"trackProgress\":true," +
            "\"big\":9223372036854775807,\"ratio\":0.25,\"quality\":10,\"letter\":\"x\",\"numbers\":[1,-2]," +
            "\"names\":[\"a\",\"é\"],\"nested\":{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":95,\"status\":1}," +
            "\"Labelled\":\"q\"}",
            JsonFieldSerializer.Serialize(value));
    }

    [Fact]
    public void Absent_texts_and_lists_are_written_empty_and_absent_records_as_null()
    {
        // Lists and texts lose the difference between null and empty when written; a nested record
        // keeps it as null.
        var value = new AllKinds { numbers = null!, names = null!, nested = null };
        var json = JsonFieldSerializer.Serialize(value);
        Assert.Contains("\"adjustFirstOpenEvent\":\"\"", json);
        Assert.Contains("\"numbers\":[],\"names\":[]", json);
        Assert.Contains("\"nested\":null", json);
        Assert.Null(JsonFieldSerializer.Deserialize<AllKinds>(json).nested);
        // A chain of distinct nodes of the same type is fine and ends with null. Only a repeated
        // object on the path would be a cycle.
        Assert.Equal("{\"next\":{\"next\":null}}", JsonFieldSerializer.Serialize(new Node { next = new Node() }));
    }

    [Fact]
    public void Round_trip_restores_every_field_and_runs_the_after_read_hook()
    {
        var steps = new StepDictionary();
        // L0031 is added before L0030 on purpose: the key check below then shows that the order of
        // insertion survives and nothing is sorted.
        steps.Inner["L0031"] = new StepRecord { stepName = "L003", stepCount = 2, stepDuration = 120, status = 1 };
        steps.Inner["L0030"] = new StepRecord { stepName = "L003", stepCount = 1, stepDuration = 5, status = 0 };

        var back = JsonFieldSerializer.Deserialize<StepDictionary>(JsonFieldSerializer.Serialize(steps));

        // The hook runs once per object read; it is the point where the dictionary can be rebuilt
        // from the two lists.
        Assert.Equal(1, back.AfterReadCalls);
        Assert.Equal(["L0031", "L0030"], back.Inner.Keys);
        Assert.Equal(120, back.Inner["L0031"].stepDuration);
        Assert.Equal(0, back.Inner["L0030"].status);

        var impressions = JsonFieldSerializer.Deserialize<ImpressionContainer>(
            "{\"impressionDataList\":[{\"n\":\"admob\",\"f\":\"banner\",\"c\":3,\"r\":0.75}]}");
        var one = Assert.Single(impressions.impressionDataList);
        Assert.Equal(("admob", "banner", 3, 0.75f), (one.AdNetwork, one.AdUnitFormat, one.WatchCount, one.AdRevenue));
    }

    [Fact]
    public void Reading_is_tolerant_missing_members_keep_defaults_unknown_ones_are_ignored()
    {
        // Quoted text is converted for the flag and the 64-bit number, the enum is accepted by
        // name, and a whole number fits a float or double. The unknown member is skipped together
        // with its nested content.
        var value = JsonFieldSerializer.Deserialize<AllKinds>(
            "{\"minClientVersion\":1,\"unknown\":{\"x\":[1,2]},\"trackProgress\":\"True\",\"big\":\"12\"," +
            "\"ratio\":3,\"quality\":\"High\",\"adjustFirstOpenEvent\":null,\"ignoredReadOnly\":9,\"ignoredNonSerialized\":9}");

        Assert.Equal(1f, value.minClientVersion);
        Assert.True(value.trackProgress);
        Assert.Equal(12L, value.big);
        Assert.Equal(3.0, value.ratio);
        Assert.Equal(Quality.High, value.quality);
        // An explicit null replaces a text, whereas the absent letter and Labelled below keep
        // their initial values.
        Assert.Null(value.adjustFirstOpenEvent);
        Assert.Equal('x', value.letter);
        Assert.Equal("p", value.Labelled);
        // The input offers 9 for both excluded fields, so 5 and 6 prove that it was ignored.
        Assert.Equal(5, value.ignoredReadOnly);
        Assert.Equal(6, value.ignoredNonSerialized);
        Assert.Equal(7, value.Private);

        // Neither list is present in this input, and the result must still be a usable, empty
        // dictionary.
        var empty = JsonFieldSerializer.Deserialize<StepDictionary>("{}");
        Assert.Empty(empty.Inner);
    }

    [Fact]
    public void A_null_for_a_number_or_flag_keeps_the_default_and_a_null_text_reads_as_null()
    {
        var value = JsonFieldSerializer.Deserialize<AllKinds>("{\"minClientVersion\":null,\"trackProgress\":null,\"quality\":null,\"letter\":null,\"names\":null}");

        // Value types can't hold null, so their initial values remain. A list takes the null,
        // unlike on writing, where null becomes an empty list.
        Assert.Equal((0f, false, Quality.Low, 'x'), (value.minClientVersion, value.trackProgress, value.quality, value.letter));
        Assert.Null(value.names);
    }

    /// <summary>
    /// Fractions are not rounded, and 4294967296, which is 2 to the power of 32, must not wrap
    /// round to 0. A wrong root is reported as $. Broken syntax has no path, because the text fails
    /// before any field is assigned.
    /// </summary>
    [Theory]
    [InlineData("{\"stepCount\":\"many\"}", "stepCount")]
    [InlineData("{\"stepCount\":1.5}", "stepCount")]
    [InlineData("{\"stepCount\":4294967296}", "stepCount")]
    [InlineData("{\"stepName\":[1]}", "stepName")]
    [InlineData("[1,2]", "$")]
    [InlineData("{\"stepName\":", null)]
    public void Text_that_does_not_fit_the_record_is_a_format_error_naming_the_field(string json, string? path)
    {
        var error = Assert.Throws<JsonFormatException>(() => JsonFieldSerializer.Deserialize<StepRecord>(json));
        Assert.Equal(path, error.Path);
    }

    [Fact]
    public void Populate_overwrites_only_the_members_present()
    {
        var record = new StepRecord { stepName = "keep", stepCount = 1 };
        // The name is not in the text, so the value already in the object survives.
        JsonFieldSerializer.Populate("{\"stepCount\":4}", record);
        Assert.Equal(("keep", 4), (record.stepName, record.stepCount));
    }

    [Fact]
    public void A_cycle_is_refused_with_a_clear_error()
    {
        var node = new Node();
        // The node refers to itself, so without a check the writer would recurse until the stack
        // overflows.
        node.next = node;
        var error = Assert.Throws<InvalidOperationException>(() => JsonFieldSerializer.Serialize(node));
        Assert.Contains("cycle", error.Message);
    }

    public sealed class Node
    {
        public Node? next;
    }
}
