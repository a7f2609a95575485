using System.Globalization;
using Microsoft.Data.Sqlite;

namespace StackSiege.EndToEnd.Tests.Replay;

/// <summary>What two runs' data folders hold, compared: the save files byte for byte, the preferences row for row.</summary>
internal static class RunFolders
{
    public static void AssertSameSaves(string expected, string actual)
    {
        foreach (var name in new[] { "level.dat", "levelData.dat" })
        {
            var a = Path.Combine(expected, name);
            var b = Path.Combine(actual, name);
            Assert.True(File.Exists(a) == File.Exists(b), $"{name}: in one folder only");
            if (File.Exists(a))
                Assert.True(File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b)), $"{name} differs");
        }
    }

    /// <summary>Every preference row (the GM client's progress and session records among them), as text.</summary>
    public static List<string> Preferences(string folder)
    {
        var rows = new List<string>();
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, "prefs.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT key, kind, value FROM prefs ORDER BY key";
        using var reader = select.ExecuteReader();
        while (reader.Read())
            rows.Add($"{reader.GetString(0)} {reader.GetInt64(1)} {Convert.ToString(reader.GetValue(2), CultureInfo.InvariantCulture)}");
        return rows;
    }

    /// <summary>The saved level (levels won), read from level.dat as the save command shows it.</summary>
    public static async Task<string> SaveShow(string folder)
    {
        var (code, output, errors) = await ExecutableRun.RunAsync(null, "save", "show", "--data-dir", folder);
        Assert.True(code == 0, $"save show: {code} {errors}");
        return output;
    }
}
