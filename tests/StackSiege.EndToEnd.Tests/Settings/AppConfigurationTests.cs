/*
 * Checks how AppConfiguration.Build layers its sources and what the shipped settings hold. One
 * test gives each of three keys to a different number of sources, so the value read back names the
 * source that won. The other builds without a folder argument, then reads the JSON file on its
 * own.
 */
using Microsoft.Extensions.Configuration;
using StackSiege.Settings;

namespace StackSiege.EndToEnd.Tests.Settings;

public sealed class AppConfigurationTests
{
    [Fact]
    public void Later_sources_win_file_then_environment_then_command_line()
    {
        var folder = Directory.CreateTempSubdirectory("stacksiege-config-").FullName;
        File.WriteAllText(Path.Combine(folder, "appsettings.json"),
            """{ "Probe": { "FileOnly": "file", "FileAndEnv": "file", "All": "file" } }""");
        // The double underscore stands for the colon of a section path, so this overrides
        // Probe:FileAndEnv.
        Environment.SetEnvironmentVariable("STACKSIEGE_Probe__FileAndEnv", "env");
        Environment.SetEnvironmentVariable("STACKSIEGE_Probe__All", "env");
        try
        {
            var config = AppConfiguration.Build(new Dictionary<string, string> { ["Probe:All"] = "cli" }, folder);

            Assert.Equal("file", config["Probe:FileOnly"]);
            Assert.Equal("env", config["Probe:FileAndEnv"]);
            Assert.Equal("cli", config["Probe:All"]);
        }
        finally
        {
            // Variables belong to the whole process, so they are removed even after a failed
            // assertion; null deletes one.
            Environment.SetEnvironmentVariable("STACKSIEGE_Probe__FileAndEnv", null);
            Environment.SetEnvironmentVariable("STACKSIEGE_Probe__All", null);
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Shipped_settings_point_at_the_local_tracker_and_carry_no_secret()
    {
        var config = AppConfiguration.Build(new Dictionary<string, string>());
        Assert.Equal("http://127.0.0.1:5199/tracker", config["Gm:TrackerUrl"]);

        // Reads the file alone, so that no environment variable can hide what it contains.
        var shipped = new Microsoft.Extensions.Configuration.ConfigurationBuilder()
            .AddJsonFile(Path.Combine(AppContext.BaseDirectory, "appsettings.json"))
            .Build();
        Assert.Equal("", shipped["Gm:SecretKey"]);
    }
}
