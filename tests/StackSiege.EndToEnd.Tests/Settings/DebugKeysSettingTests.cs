/*
 * Checks how the debug-keys setting is read, first by DebugKeysSetting.TryRead on an in-memory
 * configuration, then by a whole headless run that gets a bad value on its command line and must
 * stop with an error.
 */
using Microsoft.Extensions.Configuration;
using StackSiege.Settings;

namespace StackSiege.EndToEnd.Tests.Settings;

public sealed class DebugKeysSettingTests
{
    /// <summary>
    /// A missing or empty value is readable and means off. " True " passes only because case and
    /// outer spaces are ignored, while "1" and "yes" are refused with the flag left false.
    /// </summary>
    [Theory]
    [InlineData(null, true, false)]
    [InlineData("", true, false)]
    [InlineData("true", true, true)]
    [InlineData(" True ", true, true)]
    [InlineData("false", true, false)]
    [InlineData("yes", false, false)]
    [InlineData("1", false, false)]
    public void Reads_true_or_false_and_names_anything_else(string? value, bool readable, bool enabled)
    {
        var settings = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { [DebugKeysSetting.Key] = value })
            .Build();

        Assert.Equal(readable, DebugKeysSetting.TryRead(settings, out bool on, out var problem));
        Assert.Equal(enabled, on);
        if (!readable)
            Assert.Contains("Game:DebugKeys", problem);
    }

    [Fact]
    public void A_run_with_an_unreadable_setting_says_so_and_exits_with_code_2()
    {
        var data = Directory.CreateTempSubdirectory("stacksiege-debugkeys-").FullName;
        try
        {
            var stderr = new StringWriter();
            // The run happens in this process, so its exit code is the return value and its error
            // text lands in the writer.
            int code = Program.Run(["--headless", "--frames", "1", "--offline", "--data-dir", data, "--Game:DebugKeys=sometimes"], new StringWriter(), stderr);
            Assert.Equal(2, code);
            Assert.Contains("Game:DebugKeys needs true or false, not 'sometimes'", stderr.ToString());
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
