namespace StackSiege.Platform.Scenes;

/// <summary>
/// Scene data that cannot be loaded: the file, the JSON path of the offending value and the reason. For
/// malformed JSON the line and position (both from 1) are known instead of a full path.
/// </summary>
public sealed class SceneDataException : Exception
{
    public SceneDataException(string file, string jsonPath, string reason, Exception? inner = null)
        : base(Format(file, jsonPath, reason, null, null), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Reason = reason;
    }

    public SceneDataException(string file, string jsonPath, string reason, int line, int position, Exception? inner = null)
        : base(Format(file, jsonPath, reason, line, position), inner)
    {
        File = file;
        JsonPath = jsonPath;
        Reason = reason;
        Line = line;
        Position = position;
    }

    /// <summary>The scene, template or build-list file, relative to the scenes folder where it lies inside it.</summary>
    public string File { get; }

    /// <summary>Where in the file, as a JSON path such as <c>$.objects[2].components[0].moveSpeed</c>.</summary>
    public string JsonPath { get; }

    public string Reason { get; }

    public int? Line { get; }

    public int? Position { get; }

    private static string Format(string file, string path, string reason, int? line, int? position) =>
        line is null ? $"{file}: {path}: {reason}" : $"{file}: line {line}, position {position} ({path}): {reason}";
}
