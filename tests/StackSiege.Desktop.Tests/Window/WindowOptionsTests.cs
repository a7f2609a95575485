/*
 * Tests the parsing of window sizes written as width, x, height, with each side from 1 to 16384.
 */
using StackSiege.Desktop.Window;

namespace StackSiege.Desktop.Tests.Window;

public sealed class WindowOptionsTests
{
    [Theory]
    [InlineData("1280x720", 1280, 720)]
    [InlineData("800X600", 800, 600)]
    [InlineData(" 1024x768 ", 1024, 768)]
    [InlineData("1x1", 1, 1)]
    [InlineData("16384x16384", 16384, 16384)]
    public void Parses_sizes(string text, int width, int height)
    {
        // The parser's error doubles as the assertion message, so a failure explains itself.
        Assert.True(WindowOptions.TryParseSize(text, out var w, out var h, out var error), error);
        Assert.Equal((width, height), (w, h));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1280")]
    [InlineData("1280x")]
    [InlineData("x720")]
    [InlineData("0x720")]
    [InlineData("-5x5")]
    [InlineData("+5x5")]
    [InlineData("1280x720x3")]
    [InlineData("16385x100")]
    [InlineData("99999999999x1")]
    [InlineData("1280 x 720")]
    [InlineData("wide")]
    public void Refuses_other_text_with_a_reason(string? text)
    {
        Assert.False(WindowOptions.TryParseSize(text, out var w, out var h, out var error));
        // A refusal leaves both sizes at zero, even when one half was readable, as in "1280x".
        Assert.Equal((0, 0), (w, h));
        // "99999999999x1" is too big for an int and must still give a reason, not an overflow
        // exception.
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
