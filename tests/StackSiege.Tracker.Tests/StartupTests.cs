using Microsoft.Extensions.Options;

namespace StackSiege.Tracker.Tests;

public sealed class StartupTests
{
    [Theory]
    [InlineData("not json", "{}", "")]
    [InlineData("[1]", "{}", "x")]
    [InlineData("{}", "oops", "x")]
    [InlineData("{}", "{}", "")]
    public async Task Bad_settings_stop_the_start_with_a_clear_error(string gameSettings, string settings, string secret)
    {
        var folder = Path.Combine(Path.GetTempPath(), "stacksiege-tracker-" + Guid.NewGuid().ToString("N"));
        var error = await Assert.ThrowsAsync<OptionsValidationException>(() => TrackerServer.StartAsync(new TrackerSettings
        {
            GameId = 1,
            SecretKey = secret,
            GameSettings = gameSettings,
            Settings = settings,
            Database = Path.Combine(folder, "t.db"),
        }));
        Assert.Contains("Tracker:", error.Message);
    }
}
