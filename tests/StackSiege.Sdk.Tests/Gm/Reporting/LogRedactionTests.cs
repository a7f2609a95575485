/*
 * Checks that masking replaces a credential with its character count, while null and empty both
 * give an empty string.
 */
using StackSiege.Sdk.Gm.Reporting;

namespace StackSiege.Sdk.Tests.Gm.Reporting;

public sealed class LogRedactionTests
{
    [Theory]
    [InlineData("receipt-abc", "(hidden, 11 characters)")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Credentials_are_replaced_by_their_length(string? secret, string expected)
    {
        Assert.Equal(expected, LogRedaction.Mask(secret));
    }
}
