/*
 * Runs a copy of the built program headless with one object in level01.json set to null, and
 * checks the exit code and the one refusal line. Working on a copy keeps the test's own output
 * folder, where the program's files lie, unchanged; Dispose deletes the copy together with the
 * data folder inside it.
 */
namespace StackSiege.EndToEnd.Tests.Commands;

/// <summary>
/// The program over a copy of itself whose first level `check` rejects: it says why in one line and exits with 1
/// instead of playing a level that throws every frame.
/// </summary>
public sealed class RejectedSceneTests : IDisposable
{
    private readonly string _copy = Directory.CreateTempSubdirectory("stacksiege-rejected-").FullName;

    public void Dispose() => Directory.Delete(_copy, recursive: true);

    [Fact]
    public async Task A_level_that_check_rejects_is_not_started()
    {
        CopyProgram(AppContext.BaseDirectory, _copy);
        var level = Path.Combine(_copy, "content", "scenes", "level01.json");
        var text = File.ReadAllText(level);
        const string costs = "\"unitCosts\": { \"soldierType\": \"Archer\", \"requiredGold\": 4, \"unit\": { \"template\": \"Archer\" } }";
        // Replace changes nothing when the text is absent, so a level file with other spacing or
        // values would stay valid. This check fails first and points at the real cause.
        Assert.Contains(costs, text);
        File.WriteAllText(level, text.Replace(costs, "\"unitCosts\": null", StringComparison.Ordinal));
        var data = Path.Combine(_copy, "data");

        var (code, stdout, stderr) = await ExecutableRun.RunAsync(Path.Combine(_copy, "stacksiege.dll"), null,
            ["--headless", "--frames", "600", "--offline", "--data-dir", data]);

        Assert.True(code == 1, $"exit {code}\n{stdout}\n{stderr}");
        var refusal = stderr.Split('\n').Where(l => l.StartsWith("stacksiege: ", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(refusal);
        Assert.Contains("unitCosts must be set", line);
        Assert.Contains("scene 'level01' is not started", line);
    }

    private static void CopyProgram(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the layout: content/scenes/level01.json under `from` lands
            // in the same place under `to`. File.Copy throws on an existing target, so `to` must
            // not hold these files yet.
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
