using StackSiege.Platform.Storage;

namespace StackSiege.EndToEnd.Tests;

public sealed class RuntimeServicesTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("stacksiege-services-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task A_run_keeps_the_clients_preferences_in_the_data_folder_for_the_next_run()
    {
        var first = await ExecutableRun.RunAsync(null, "--headless", "--frames", "5", "--offline", "--data-dir", _data);
        Assert.True(first.Code == 0, first.Errors);

        using (var stored = new SqlitePreferences(_data))
        {
            Assert.True(stored.HasKey("gmIsFirstTime"));
            Assert.Equal(0, stored.GetInt("gmIsFirstTime", -1));
            Assert.NotEqual("", stored.GetString("gmInitialLaunchTime"));
        }

        var second = await ExecutableRun.RunAsync(null, "--headless", "--frames", "5", "--offline", "--data-dir", _data);
        Assert.True(second.Code == 0, second.Errors);
        Assert.DoesNotContain("GameStart", second.Errors + second.Output);
    }

    [Fact]
    public void A_second_copy_on_the_same_data_folder_is_told_so_at_start_and_still_runs()
    {
        using var first = DataFolderLock.Take(_data, out _);
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = Program.Run(["--headless", "--frames", "2", "--offline", "--data-dir", _data], stdout, stderr);

        Assert.Equal(0, code);
        Assert.StartsWith("stacksiege: another copy of the game is already running on the data folder '", stderr.ToString());
    }
}
