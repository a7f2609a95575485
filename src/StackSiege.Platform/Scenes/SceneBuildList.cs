/*
 * Reads the scene list from build.json and keeps it as an array in which position k holds the
 * entry with build index k. Load gets the text from disk and hands it to Parse, which checks the
 * outer shape, then each entry, then the indices as a set. The first problem ends the parse with a
 * SceneDataException naming the file and a JSON path, so a partly read list is never returned. The
 * constructor is private and reached only from the end of Parse, so lookups by index need no more
 * than a range test.
 */
using System.Text.Json;

namespace StackSiege.Platform.Scenes;

/// <summary>
/// The scenes by build index, read from <c>build.json</c>:
/// <c>{ "scenes": [ { "index": 0, "name": "loader", "file": "loader.json" } ] }</c>. Indices run from 0 without
/// gaps; "name" defaults to the file name without ".json"; an optional "title" is the name a player reads.
/// </summary>
public sealed class SceneBuildList
{
    public const string FileName = "build.json";

    private readonly SceneBuildEntry[] _entries;

    private SceneBuildList(SceneBuildEntry[] entries) => _entries = entries;

    public IReadOnlyList<SceneBuildEntry> Entries => _entries;

    public int Count => _entries.Length;

    /// <summary>
    /// The casts fold both bounds into one test: -1 becomes 4294967295, which no array length
    /// exceeds, so a negative index fails just as one past the end does.
    /// </summary>
    public SceneBuildEntry this[int buildIndex] =>
        (uint)buildIndex < (uint)_entries.Length
            ? _entries[buildIndex]
            : throw new SceneDataException(FileName, "$.scenes", $"build index {buildIndex} is not in the build list ({Describe()})");

    public static SceneBuildList Load(string scenesFolder)
    {
        ArgumentNullException.ThrowIfNull(scenesFolder);
        var full = Path.Combine(Path.GetFullPath(scenesFolder), FileName);
        string text;
        try
        {
            // Failures to read are rethrown as SceneDataException because that is the type
            // SceneChecker.CheckAll catches and reports; any other exception would pass through
            // it.
            text = File.ReadAllText(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SceneDataException(FileName, "$", $"cannot read the build list {full}: {e.Message}", e);
        }
        return Parse(text);
    }

    public static SceneBuildList Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var root = SceneLoader.Parse(json, FileName);
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("scenes", out var scenes))
            throw Error("$", "the build list is an object with \"scenes\"");
        foreach (var member in root.EnumerateObject())
        {
            if (member.Name != "scenes")
                throw Error(ScenePath.Member("$", member.Name), $"unknown member '{member.Name}'; the build list has only \"scenes\"");
        }
        if (scenes.ValueKind != JsonValueKind.Array)
            throw Error("$.scenes", $"expected an array of scenes, found {SceneValues.Describe(scenes)}");

        // Entries may stand in any order in the file, so they are gathered by index here and put
        // in order after the loop.
        var byIndex = new Dictionary<int, SceneBuildEntry>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var entry in scenes.EnumerateArray())
        {
            // The path counts positions in the file, not build indices: the third entry is
            // reported as number 2 even if its "index" is 0.
            var path = ScenePath.Index("$.scenes", i++);
            if (entry.ValueKind != JsonValueKind.Object)
                throw Error(path, $"expected a scene entry, found {SceneValues.Describe(entry)}");
            int? index = null;
            string? name = null, file = null, title = null;
            foreach (var member in entry.EnumerateObject())
            {
                var memberPath = ScenePath.Member(path, member.Name);
                switch (member.Name)
                {
                    case "index":
                        // TryGetInt32 throws on a non-number, hence the kind test before it; it
                        // returns false for 1.5 or 3000000000.
                        if (member.Value.ValueKind != JsonValueKind.Number || !member.Value.TryGetInt32(out var n) || n < 0)
                            throw Error(memberPath, $"expected a build index (a whole number from 0), found {SceneValues.Describe(member.Value)}");
                        index = n;
                        break;
                    case "name":
                    case "file":
                    case "title":
                        // A JSON null is refused too, so an entry without a title has to leave the
                        // member out.
                        if (member.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(member.Value.GetString()))
                            throw Error(memberPath, $"expected a {member.Name}, found {SceneValues.Describe(member.Value)}");
                        if (member.Name == "name")
                            name = member.Value.GetString();
                        else if (member.Name == "file")
                            file = member.Value.GetString();
                        else
                            title = member.Value.GetString();
                        break;
                    default:
                        throw Error(memberPath, $"unknown member '{member.Name}'; a scene entry has index, name, file and title");
                }
            }
            if (index is null)
                throw Error(path, "a scene entry needs an \"index\"");
            if (file is null)
                throw Error(path, "a scene entry needs a \"file\"");
            if (!ScenePath.IsSafeFileStem(file) || !file.EndsWith(".json", StringComparison.Ordinal))
                throw Error(ScenePath.Member(path, "file"), $"'{file}' is not a plain .json file name inside the scenes folder");
            // Relies on the ".json" ending checked just above: "ford.json" gives "ford". Filled in
            // before the duplicate test, so a default name can also clash with a written one.
            name ??= file[..^".json".Length];
            if (byIndex.ContainsKey(index.Value))
                throw Error(ScenePath.Member(path, "index"), $"build index {index} is listed twice");
            if (!names.Add(name))
                throw Error(ScenePath.Member(path, "name"), $"the scene name '{name}' is listed twice");
            byIndex.Add(index.Value, new SceneBuildEntry(index.Value, name, file, title));
        }
        // The keys are distinct and not negative, so finding 0 to Count - 1 proves there are no
        // others. With indices 0 and 2 the length is 2 and k = 1 is reported missing. An empty
        // array passes and gives an empty list.
        var entries = new SceneBuildEntry[byIndex.Count];
        for (int k = 0; k < entries.Length; k++)
        {
            // Game code counts scenes and wraps around, so a hole would be a scene that cannot be loaded.
            if (!byIndex.TryGetValue(k, out var found))
                throw Error("$.scenes", $"build index {k} is missing; indices run from 0 without gaps");
            entries[k] = found;
        }
        return new SceneBuildList(entries);
    }

    private string Describe() => _entries.Length == 0 ? "it is empty" : $"it holds 0 to {_entries.Length - 1}";

    private static SceneDataException Error(string path, string reason) => new(FileName, path, reason);
}
