/*
 * Pins how a SerializableDictionary passes through JsonFieldSerializer: as two parallel arrays,
 * m_keys and m_values, paired by index. One test runs the full cycle of write, read, edit and
 * write again. The others feed in hand-written JSON whose arrays differ in length or repeat a key.
 */
using StackSiege.Platform.Json;
using StackSiege.Sdk.Gm.Reporting;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

public sealed class SerializableDictionaryTests
{
    private const string Stored = "{\"m_keys\":[\"GameStart1\",\"L0070\"],\"m_values\":[{\"stepName\":\"GameStart\",\"stepCount\":1,\"stepDuration\":42,\"status\":1},{\"stepName\":\"L007\",\"stepCount\":2,\"stepDuration\":9,\"status\":0}]}";

    [Fact]
    public void Is_stored_as_parallel_arrays_in_enumeration_order_and_reads_back()
    {
        var steps = new SerializableDictionary<string, PlayerProgress>
        {
            ["GameStart1"] = new() { stepName = "GameStart", stepCount = 1, stepDuration = 42, status = 1 },
            ["L0070"] = new() { stepName = "L007", stepCount = 2, stepDuration = 9, status = 0 },
        };

        // An exact text match, so the order of entries and of the fields inside each value is part
        // of the stored format.
        Assert.Equal(Stored, JsonFieldSerializer.Serialize(steps));

        var read = JsonFieldSerializer.Deserialize<SerializableDictionary<string, PlayerProgress>>(Stored);
        Assert.Equal(["GameStart1", "L0070"], read.Keys);
        Assert.Equal(9, read["L0070"].stepDuration);
        Assert.False(read["L0070"].IsRunning);
        // Reading dropped the arrays, so writing again reflects later edits only.
        read.Remove("GameStart1");
        Assert.StartsWith("{\"m_keys\":[\"L0070\"],", JsonFieldSerializer.Serialize(read));
    }

    [Theory]
    [InlineData("{\"m_keys\":[\"a\",\"b\"],\"m_values\":[{\"stepName\":\"A\"}]}")]
    [InlineData("{\"m_keys\":[\"a\"]}")]
    [InlineData("{}")]
    public void Arrays_that_do_not_pair_up_change_nothing(string json)
    {
        // Populate works on an existing dictionary, so the entry already there shows whether
        // unpaired arrays clear or add anything.
        var steps = new SerializableDictionary<string, PlayerProgress> { ["kept"] = new() { stepName = "K" } };
        JsonFieldSerializer.Populate(json, steps);
        Assert.Equal(["kept"], steps.Keys);
    }

    [Fact]
    public void A_later_duplicate_key_overwrites_an_earlier_one()
    {
        var read = JsonFieldSerializer.Deserialize<SerializableDictionary<string, PlayerProgress>>(
            "{\"m_keys\":[\"k\",\"k\"],\"m_values\":[{\"stepName\":\"first\"},{\"stepName\":\"second\"}]}");
        // Assert.Single also proves that the two "k" entries collapsed into one.
        Assert.Equal("second", Assert.Single(read).Value.stepName);
    }
}
