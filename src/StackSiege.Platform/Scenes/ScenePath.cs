namespace StackSiege.Platform.Scenes;

/// <summary>JSON paths for error messages, and the rule for names that come from scene data.</summary>
internal static class ScenePath
{
    public const string Root = "$";

    public static string Member(string path, string name)
    {
        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_'))
                return $"{path}['{name.Replace("'", "\\'", StringComparison.Ordinal)}']";
        }
        return name.Length == 0 || char.IsAsciiDigit(name[0]) ? $"{path}['{name}']" : $"{path}.{name}";
    }

    public static string Index(string path, int index) => $"{path}[{index}]";

    /// <summary>
    /// Scene and template names become file names: a plain name only, so data can never reach outside the
    /// scenes folder.
    /// </summary>
    public static bool IsSafeFileStem(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            return false;
        foreach (var c in name)
        {
            if (c == '/' || c == '\\' || c == ':' || char.IsControl(c) || Array.IndexOf(Path.GetInvalidFileNameChars(), c) >= 0)
                return false;
        }
        return true;
    }

    /// <summary>Joins a checked name to a folder and confirms the result is still inside that folder.</summary>
    public static string? ResolveInside(string folder, string fileName)
    {
        if (!IsSafeFileStem(fileName))
            return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
