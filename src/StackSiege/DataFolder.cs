namespace StackSiege;

/// <summary>Checks a data folder given on the command line before anything is stored in it.</summary>
public static class DataFolder
{
    /// <summary>What makes <paramref name="path"/> unusable as the data folder, or null when it is fine.</summary>
    /// <param name="create">Create the folder when missing (a run does; a command that only reads does not).</param>
    public static string? Problem(string path, bool create)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{path}' is not a usable folder path: {e.Message}";
        }
        if (File.Exists(full))
            return $"'{path}' is a file, not a folder";
        if (!create)
            return null;
        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' cannot be created: {e.Message}";
        }
    }
}
