/*
 * Runs the "check" command against tiny hand-written content folders and looks at its exit code
 * and error text. Write places scene files in the test's temp folder, Check runs the command, and
 * Dispose removes the folder. Exit 0 means the content passed, 1 that it has a fault, and 2 that
 * the arguments were wrong.
 */
namespace StackSiege.EndToEnd.Tests.Commands;

public sealed class CheckCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees another's files.
    /// </summary>
    private readonly string _content = Directory.CreateTempSubdirectory("stacksiege-check-").FullName;

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private void Write(string relative, string text)
    {
        // Paths are relative to the content's "scenes" folder. Writing a name again replaces the
        // file, which lets a test pass once and then break the same content.
        var path = Path.Combine(_content, "scenes", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private (int Code, string Out, string Err) Check(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Program.Run(["check", .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_loader_alone_passes_and_a_level_without_its_lookups_is_reported()
    {
        // The passing run comes first, so the later exit 1 can only come from the added level,
        // which has a Player but neither "Boss" nor "CM top".
        Write("build.json", """{ "scenes": [ { "index": 0, "file": "loader.json" } ] }""");
        Write("loader.json", """{ "objects": [ { "name": "Loader" } ] }""");
        Assert.Equal(0, Check("--content", _content).Code);

        Write("build.json", """{ "scenes": [ { "index": 0, "file": "loader.json" }, { "index": 1, "file": "level.json" } ] }""");
        Write("level.json", """{ "objects": [ { "name": "Player", "tag": "Player" } ] }""");
        var (code, _, err) = Check("--content", _content);

        Assert.Equal(1, code);
        Assert.Contains("Boss", err);
        Assert.Contains("CM top", err);
    }

    [Fact]
    public void The_demonstration_scene_is_checked_for_its_data_but_not_held_to_a_levels_lookups()
    {
        // The demo holds no Player, Boss or "CM top" and still passes with a Cone; changing only
        // the shape to Pyramid must then fail and name demo.json.
        Write("build.json", """{ "scenes": [ { "index": 0, "file": "loader.json" }, { "index": 1, "name": "demo", "file": "demo.json" } ] }""");
        Write("loader.json", """{ "objects": [ { "name": "Loader" } ] }""");
        Write("demo.json", """{ "objects": [ { "name": "Tree", "components": [ { "type": "MeshRenderer", "shape": "Cone" } ] } ] }""");
        Assert.Equal(0, Check("--content", _content).Code);

        Write("demo.json", """{ "objects": [ { "name": "Tree", "components": [ { "type": "MeshRenderer", "shape": "Pyramid" } ] } ] }""");
        var (code, _, err) = Check("--content", _content);
        Assert.Equal(1, code);
        Assert.Contains("demo.json", err);
    }

    [Fact]
    public void Broken_scene_data_names_the_file_and_path()
    {
        Write("build.json", """{ "scenes": [ { "index": 0, "file": "loader.json" } ] }""");
        Write("loader.json", """{ "objects": [ { "name": "Loader", "components": [ { "type": "NoSuchBehaviour" } ] } ] }""");

        var (code, _, err) = Check("--content", _content);

        Assert.Equal(1, code);
        Assert.Contains("loader.json", err);
        Assert.Contains("NoSuchBehaviour", err);
    }

    [Fact]
    public void Unknown_arguments_print_usage()
    {
        // Bad usage gives 2, which keeps it apart from the 1 of faulty content.
        var (code, _, err) = Check("--bogus");
        Assert.Equal(2, code);
        Assert.Contains("stacksiege check [options]", err);
    }
}
