/*
 * Checks how ZorGmHelper judges a reply by its ServerReturnCode and which text it makes of plain
 * values. The expected error lines are read from the log of the test context.
 */
using StackSiege.Sdk.Gm;

namespace StackSiege.Sdk.Tests.Gm;

public sealed class ZorGmHelperTests : IDisposable
{
    private const string Prefix = "[ZorGmHelper] : ";

    private readonly GmTestContext _gm = new();

    public void Dispose() => _gm.Dispose();

    /// <summary>
    /// A code equal to 0 passes in several forms: 0, 0.0 and the text " -0 " with spaces. The
    /// parsed object is handed out even when the code is refused, as with 3 or "abc", but not when
    /// the body is no object or the code is null. The 0 in the "abc" line is just the printed
    /// number, not a success.
    /// </summary>
    [Theory]
    [InlineData("{\"ServerReturnCode\":0,\"playerId\":5}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":\"0\"}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":0.0}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":\" -0 \"}", true, true, null)]
    [InlineData("{\"ServerReturnCode\":3}", false, true, "Server Error! ServerReturnCode: 3 result[\"ServerReturnCode\"] = 3")]
    [InlineData("{\"playerId\":5}", false, true, "Server Error! ServerReturnCode: -1")]
    [InlineData("{\"ServerReturnCode\":\"abc\"}", false, true, "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = abc")]
    [InlineData("", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("<html>busy</html>", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("[{\"ServerReturnCode\":0}]", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("0", false, false, "Server Error! ServerReturnCode: -1")]
    [InlineData("{\"ServerReturnCode\":null}", false, false, "Response CAN NOT be parsed: {\"ServerReturnCode\":null}")]
    public void The_envelope_is_judged_by_its_return_code(string body, bool success, bool hasResult, string? error)
    {
        var ok = ZorGmHelper.GetServerResult(body, out var result);

        Assert.Equal(success, ok);
        Assert.Equal(hasResult, result is not null);
        if (error is null)
            Assert.Empty(_gm.Log.Errors);
        else
            Assert.Equal([Prefix + error], _gm.Log.Errors);
    }

    [Fact]
    public void A_null_body_is_a_failure_not_a_crash()
    {
        Assert.False(ZorGmHelper.GetServerResult(null, out var result));
        Assert.Null(result);
    }

    /// <summary>
    /// null stays null instead of becoming empty text, and true gets a capital letter, as .NET
    /// writes it.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("x", "x")]
    [InlineData(true, "True")]
    [InlineData(12L, "12")]
    [InlineData(0.5, "0.5")]
    public void Values_have_the_text_forms_senders_rely_on(object? value, string? text) =>
        Assert.Equal(text, ZorGmHelper.ToText(value));
}
