using StackSiege.Commands;
using StackSiege.Game.Flow;
using StackSiege.Platform.Core;
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Scenes;
using StackSiege.Game.Flow.Save;

namespace StackSiege.EndToEnd.Tests.Commands;

[Collection(SaveCommandCollection.Name)]
public sealed class SaveCommandTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "stacksiege-savecmd-" + Guid.NewGuid().ToString("N"));
    private readonly string _previousDataPath = Application.PersistentDataPath;

    public SaveCommandTests()
    {
        Directory.CreateDirectory(_root);
        SaveSystem.ResetForTests();
    }

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        SaveSystem.ResetForTests();
        Application.PersistentDataPath = _previousDataPath;
        Directory.Delete(_root, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShowPrintsTheSavedValues(bool equalsForm)
    {
        Application.PersistentDataPath = Data;
        SaveSystem.SetLevel(3);
        SaveSystem.AddCoins(258);
        SaveSystem.SetGate(true);
        SaveSystem.ResetForTests();
        Application.PersistentDataPath = _root;

        var (code, stdout, stderr) = Run(equalsForm ? ["show", "--data-dir=" + Data] : ["--data-dir", Data, "show"]);

        Assert.Equal(0, code);
        Assert.Equal(
            ["data folder: " + Data, "level: 3", "gold: 258", "barracks: not built", "archery: not built", "gate: built", "windmill: not built"],
            Lines(stdout));
        Assert.Empty(stderr);
    }

    [Fact]
    public void ShowOnAFreshInstallPrintsDefaultsAndWritesNothing()
    {
        var (code, stdout, stderr) = Run(["show", "--data-dir", Data]);

        Assert.Equal(0, code);
        Assert.Contains("level: 0", Lines(stdout));
        Assert.Contains("gold: 0", Lines(stdout));
        Assert.Equal(["Save file not found in" + Data + "/level.dat", "Save file not found in" + Data + "/levelData.dat"], Lines(stderr));
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void ShowReportsADamagedFileAndWhereItWasKept()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllBytes(Path.Combine(Data, "levelData.dat"), [0, 1, 2]);

        var (code, stdout, stderr) = Run(["show", "--data-dir", Data]);

        Assert.Equal(1, code);
        Assert.Contains("gold: 0", Lines(stdout));
        var kept = Assert.Single(Directory.GetFiles(Data, "levelData.dat.damaged-*"));
        Assert.Equal(new byte[] { 0, 1, 2 }, File.ReadAllBytes(kept));
        Assert.Contains(Lines(stderr), line =>
            line.StartsWith("stacksiege save: " + Data + "/levelData.dat was damaged (", StringComparison.Ordinal)
            && line.Contains("it was kept as " + kept, StringComparison.Ordinal));
    }

    [Fact]
    public void ResetWritesTheDefaultsAndKeepsADamagedFileAside()
    {
        Application.PersistentDataPath = Data;
        SaveSystem.SetLevel(9);
        SaveSystem.SetWindmill(true);
        SaveSystem.ResetForTests();
        File.WriteAllText(Path.Combine(Data, "level.dat"), "garbage");

        var (code, stdout, stderr) = Run(["reset", "--data-dir", Data]);

        Assert.Equal(0, code);
        Assert.Equal(["save reset in " + Data + ": level 0, gold 0, no buildings"], Lines(stdout));
        Assert.Contains(Lines(stderr), line => line.Contains("level.dat was damaged", StringComparison.Ordinal));
        Assert.Single(Directory.GetFiles(Data, "level.dat.damaged-*"));
        Assert.Equal(125, new FileInfo(Path.Combine(Data, "level.dat")).Length);
        Assert.Equal(171, new FileInfo(Path.Combine(Data, "levelData.dat")).Length);

        SaveSystem.ResetForTests();
        Assert.Equal(0, SaveSystem.GetLevel());
        Assert.False(SaveSystem.GetWindmill());
        Assert.Equal(SaveFileLoad.Loaded, SaveSystem.LevelDataFile.Load);
    }

    [Fact]
    public void ResetThatCannotWriteFails()
    {
        File.WriteAllText(Data, "a file where the folder should be");

        var (code, stdout, stderr) = Run(["reset", "--data-dir", Data]);

        Assert.Equal(1, code);
        Assert.Empty(stdout);
        Assert.Contains(Lines(stderr), line => line.StartsWith("stacksiege save: could not reset " + Data + "/level.dat: ", StringComparison.Ordinal));
        Assert.Contains(Lines(stderr), line => line.StartsWith("stacksiege save: could not reset " + Data + "/levelData.dat: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData]
    [InlineData("frobnicate")]
    [InlineData("show", "extra")]
    [InlineData("show", "reset")]
    [InlineData("show", "--data-dir")]
    [InlineData("show", "--data-dir=")]
    [InlineData("show", "--data-dir", "a", "--data-dir", "b")]
    [InlineData("--data-dir", "somewhere")]
    [InlineData("show", "--verbose")]
    public void BadArgumentsPrintUsageAndExit2(params string[] args)
    {
        var (code, stdout, stderr) = Run(args);

        Assert.Equal(2, code);
        Assert.Empty(stdout);
        Assert.StartsWith("stacksiege save: ", stderr);
        Assert.Contains(SaveCommand.Usage, stderr);
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void HelpPrintsUsage()
    {
        var (code, stdout, _) = Run(["--help"]);

        Assert.Equal(0, code);
        Assert.Contains("stacksiege save show [--data-dir DIR]", stdout);
    }

    private static (int Code, string Stdout, string Stderr) Run(string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = SaveCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
