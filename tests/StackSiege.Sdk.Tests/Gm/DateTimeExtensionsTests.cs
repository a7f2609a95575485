/*
 * Pins the conversion of Unix seconds (int) and milliseconds (long) to DateTime in round-trip
 * format, where the kind is visible.
 */
using StackSiege.Sdk.Gm;

namespace StackSiege.Sdk.Tests.Gm;

public sealed class DateTimeExtensionsTests
{
    /// <summary>
    /// Valid results end in Z, being UTC; zero and negatives give the default DateTime, which has
    /// no Z.
    /// </summary>
    [Theory]
    [InlineData(1, "1970-01-01T00:00:01.0000000Z")]
    [InlineData(1767225600, "2026-01-01T00:00:00.0000000Z")]
    [InlineData(0, "0001-01-01T00:00:00.0000000")]
    [InlineData(-5, "0001-01-01T00:00:00.0000000")]
    public void Seconds_since_the_epoch(int seconds, string expected) =>
        Assert.Equal(expected, seconds.FromUnixTimestamp().ToString("O"));

    /// <summary>
    /// long.MaxValue lies beyond DateTime's range and gives the default instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1767225600123L, "2026-01-01T00:00:00.1230000Z")]
    [InlineData(0L, "0001-01-01T00:00:00.0000000")]
    [InlineData(-1L, "0001-01-01T00:00:00.0000000")]
    [InlineData(long.MaxValue, "0001-01-01T00:00:00.0000000")]
    public void Milliseconds_since_the_epoch(long milliseconds, string expected) =>
        Assert.Equal(expected, milliseconds.FromUnixTimestamp().ToString("O"));
}
