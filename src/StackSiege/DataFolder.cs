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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' cannot be created: {e.Message}";
        }
        return CannotHoldFiles(path, full);
    }

    // A folder that exists may still take no files (/proc, /sys, no write permission): a run there would save
    // nothing and say little. A small file made and removed at once finds out before anything else is opened.
    private static string? CannotHoldFiles(string path, string full)
    {
        var probe = Path.Combine(full, ".stacksiege-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"'{path}' cannot hold files (a file could not be made there: {e.Message})";
        }
    }
}
