using System.Text.Json;

namespace StackSiege.Platform.Scenes;

/// <summary>
/// Loads scene and template files from a scenes folder into a world. Every load checks the whole file first
/// (types, fields, values, references, settings) and only then creates objects, so a bad file creates nothing
/// and reports its first error with the file, the JSON path and the reason.
/// </summary>
public sealed partial class SceneLoader
{
    internal const string TemplatesFolderName = "templates";

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 128 };

    private readonly Dictionary<string, TemplatePlan> _templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> _expanding = new(StringComparer.Ordinal);

    // Plans are built from the file's text and the templates, which a loader keeps once read; a level loaded
    // again (every restart of a long headless run) reuses its plan, checked once, while its text is the same.
    private readonly Dictionary<string, ScenePlan> _scenePlans = new(StringComparer.Ordinal);
    private TemplateFiles? _templateFiles;

    public SceneLoader(string scenesFolder, SceneLoaderOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(scenesFolder);
        ScenesFolder = Path.GetFullPath(scenesFolder);
        TemplatesFolder = Path.Combine(ScenesFolder, TemplatesFolderName);
        Options = options ?? new SceneLoaderOptions();
    }

    public string ScenesFolder { get; }

    public string TemplatesFolder { get; }

    public SceneLoaderOptions Options { get; }

    /// <summary>
    /// Accept "/" references of templates loaded on their own without resolving them (they stay null), for
    /// checking a template that only a scene file can complete.
    /// </summary>
    internal bool DeferSceneReferences { get; set; }

    /// <summary>Creates the objects of a scene file (a plain file name in the scenes folder); returns its root objects.</summary>
    public IReadOnlyList<GameObject> LoadScene(World world, string fileName)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(fileName);
        return BuildScene(world, CheckedPlan(world, fileName).Roots, asTemplates: false);
    }

    // A scene checked before its load (a level admitted to play) is then built from the plan the check made.
    private ScenePlan CheckedPlan(World world, string fileName)
    {
        string text = ReadText(ScenesFolder, fileName, fileName, "$");
        if (!_scenePlans.TryGetValue(fileName, out var plan) || !string.Equals(plan.Text, text, StringComparison.Ordinal))
        {
            plan = new ScenePlan(text, ParseScene(Parse(text, fileName), fileName));
            _scenePlans[fileName] = plan;
        }
        if (!plan.Validated)
        {
            ValidateNodes(plan.Roots, world);
            plan.Validated = true;
        }
        return plan;
    }

    /// <summary>Creates the objects of scene JSON given as text; <paramref name="fileLabel"/> names it in errors.</summary>
    public IReadOnlyList<GameObject> LoadSceneText(World world, string json, string fileLabel)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(fileLabel);
        return LoadScene(world, Parse(json, fileLabel), fileLabel);
    }

    /// <summary>The template of that name in the world's template store, loaded from its file the first time.</summary>
    public GameObject LoadTemplate(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(name);
        var plan = GetTemplatePlan(name, $"{TemplatesFolderName}/{name}.json", "$");
        ValidateTemplate(plan, world);
        return EnsureTemplateBuilt(world, plan);
    }

    /// <summary>The template's file as errors name it ("templates/pieces/WoodPiece.json").</summary>
    internal string TemplateFile(string name) =>
        TemplateIndex(refresh: false).Files.TryGetValue(name, out var relative) ? $"{TemplatesFolderName}/{relative}" : $"{TemplatesFolderName}/{name}.json";

    /// <summary>Names of the template files in the templates folder and its folders, sorted.</summary>
    public IReadOnlyList<string> TemplateNames()
    {
        var names = new List<string>(TemplateIndex(refresh: true).Files.Keys);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Templates are named by file name alone, wherever they sit below the templates folder: folders only
    /// group them, so moving one never breaks a reference. A name used twice is an error of both files.
    /// </summary>
    private TemplateFiles TemplateIndex(bool refresh)
    {
        if (_templateFiles is not null && !refresh)
            return _templateFiles;
        var index = new TemplateFiles();
        if (Directory.Exists(TemplatesFolder))
        {
            var files = new List<string>();
            foreach (var full in Directory.EnumerateFiles(TemplatesFolder, "*.json", SearchOption.AllDirectories))
                files.Add(Path.GetRelativePath(TemplatesFolder, full).Replace(Path.DirectorySeparatorChar, '/'));
            files.Sort(StringComparer.Ordinal);
            foreach (var relative in files)
            {
                var name = Path.GetFileNameWithoutExtension(relative);
                if (!index.Files.TryAdd(name, relative))
                    index.Duplicates.TryAdd(name, relative);
            }
        }
        return _templateFiles = index;
    }

    private JsonElement ReadTemplateFile(string relative, string label)
    {
        var full = Path.GetFullPath(Path.Combine(TemplatesFolder, relative));
        try
        {
            return Parse(File.ReadAllText(full), label);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(label, "$", $"cannot read {full}: {e.Message}", e);
        }
    }

    private IReadOnlyList<GameObject> LoadScene(World world, JsonElement root, string file)
    {
        var roots = ParseScene(root, file);
        ValidateNodes(roots, world);
        return BuildScene(world, roots, asTemplates: false);
    }

    /// <summary>Checks a scene file completely and builds it as inert template objects, for the checker.</summary>
    internal IReadOnlyList<GameObject> BuildSceneDetached(World world, string fileName) =>
        BuildSceneDetached(world, fileName, out _);

    /// <summary>The same, also telling where in the files each created component was declared.</summary>
    internal IReadOnlyList<GameObject> BuildSceneDetached(World world, string fileName,
        out IReadOnlyList<(Component Component, string File, string Path)> components) =>
        BuildSceneDetached(world, fileName, out components, out _);

    /// <summary>The same, also telling where each created object was declared (a placed template: where it is placed).</summary>
    internal IReadOnlyList<GameObject> BuildSceneDetached(World world, string fileName,
        out IReadOnlyList<(Component Component, string File, string Path)> components,
        out IReadOnlyDictionary<GameObject, (string File, string Path)> objects)
    {
        var roots = CheckedPlan(world, fileName).Roots;
        var state = new BuildState();
        var built = BuildScene(world, roots, asTemplates: true, state);
        var declared = new List<(Component, string, string)>(state.Order.Count);
        foreach (var (plan, instance) in state.Order)
            declared.Add((instance, plan.File, plan.Path));
        components = declared;
        var places = new Dictionary<GameObject, (string File, string Path)>(state.Objects.Count, ReferenceEqualityComparer.Instance);
        foreach (var (node, go) in state.Objects)
            places[go] = (node.File, node.Path);
        objects = places;
        return built;
    }

    private static JsonElement ReadFile(string folder, string fileName, string label, string referencePath) =>
        Parse(ReadText(folder, fileName, label, referencePath), label);

    private static string ReadText(string folder, string fileName, string label, string referencePath)
    {
        var full = ScenePath.ResolveInside(folder, fileName)
            ?? throw new SceneDataException(label, referencePath, $"'{fileName}' is not a plain file name inside the scenes folder");
        string text;
        try
        {
            text = File.ReadAllText(full);
        }
        catch (FileNotFoundException e)
        {
            throw new SceneDataException(label, "$", $"file not found: {full}", e);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new SceneDataException(label, "$", $"file not found: {full}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(label, "$", $"cannot read {full}: {e.Message}", e);
        }
        return text;
    }

    internal static JsonElement Parse(string text, string label)
    {
        try
        {
            using var document = JsonDocument.Parse(text, JsonOptions);
            return document.RootElement.Clone();
        }
        catch (JsonException e)
        {
            var reason = e.Message;
            int cut = reason.IndexOf(" Path: ", StringComparison.Ordinal);
            if (cut < 0)
                cut = reason.IndexOf(" LineNumber: ", StringComparison.Ordinal);
            if (cut >= 0)
                reason = reason[..cut];
            throw new SceneDataException(label, e.Path ?? "$", $"invalid JSON: {reason}",
                (int)(e.LineNumber ?? 0) + 1, (int)(e.BytePositionInLine ?? 0) + 1, e);
        }
    }

    private sealed class ScenePlan(string text, List<PlanNode> roots)
    {
        public string Text { get; } = text;

        public List<PlanNode> Roots { get; } = roots;

        public bool Validated { get; set; }
    }

    private sealed class TemplateFiles
    {
        public readonly Dictionary<string, string> Files = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> Duplicates = new(StringComparer.Ordinal);
    }

    private sealed class TemplatePlan
    {
        public required string Name;
        public required string File;
        public required PlanNode Root;
        public bool Validated;
    }
}
