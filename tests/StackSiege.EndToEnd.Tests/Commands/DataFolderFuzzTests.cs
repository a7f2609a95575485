using StackSiege.Game.Save;
using StackSiege.Platform.Core;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Storage;
using StackSiege.TestKit;

namespace StackSiege.EndToEnd.Tests.Commands;

/// <summary>
/// Damaged save files and preference databases, made by seeded mutation of good ones: every run must start, load the
/// level and keep every file it was given, either in place or set aside byte for byte.
/// </summary>
[Collection(SaveCommandCollection.Name)]
public sealed class DataFolderFuzzTests : IDisposable
{
    private const int Runs = 40;
    private readonly string _root = Directory.CreateTempSubdirectory("stacksiege-fuzz-").FullName;
    private readonly string _previousDataPath = Application.PersistentDataPath;

    public void Dispose()
    {
        SaveSystem.ResetForTests();
        Application.PersistentDataPath = _previousDataPath;
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Mutated_saves_and_preferences_never_stop_the_game_nor_lose_a_file()
    {
        var random = new Random(20240517);
        for (var run = 0; run < Runs; run++)
        {
            var data = Path.Combine(_root, "run" + run);
            var (level, gold) = (random.Next(0, 40), random.Next(1, 5000));
            WriteGoodFolder(data, run, level, gold);

            var originals = new Dictionary<string, byte[]>();
            var mutated = new Dictionary<string, byte[]>();
            foreach (var name in new[] { "level.dat", "levelData.dat", SqlitePreferences.FileName })
            {
                var path = Path.Combine(data, name);
                var bytes = File.ReadAllBytes(path);
                originals[name] = bytes;
                var changed = Mutate(bytes, random);
                if (changed is null)
                    continue;
                File.WriteAllBytes(path, changed);
                mutated[name] = changed;
            }

            SaveSystem.ResetForTests();
            var log = new CapturingLogSink();
            var previousSink = Debug.ThreadSink;
            Debug.ThreadSink = log;
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code;
            try
            {
                code = Program.Run(["--headless", "--frames", "20", "--offline", "--seed", run.ToString(), "--data-dir", data], stdout, stderr);
            }
            finally
            {
                Debug.ThreadSink = previousSink;
            }
            // A mutation that still reads as a good record is the game's data now: play may write it back
            // (a building restored from it spends gold, and spent gold is saved).
            var readAsRecords = new HashSet<string>();
            if (SaveSystem.LevelFile.Load == SaveFileLoad.Loaded)
                readAsRecords.Add("level.dat");
            if (SaveSystem.LevelDataFile.Load == SaveFileLoad.Loaded)
                readAsRecords.Add("levelData.dat");

            var what = $"run {run}, mutated: {string.Join(", ", mutated.Keys)}";
            Assert.True(code == 0, what + ": " + stderr);
            Assert.DoesNotContain("Exception", stderr.ToString());
            Assert.Contains(log.Lines, line => line.Text.StartsWith("Loading level", StringComparison.Ordinal));
            Assert.DoesNotContain(log.Lines, line => line.Text.Contains("Exception", StringComparison.Ordinal));

            // What was good is still good; what was damaged is kept somewhere, byte for byte.
            SaveSystem.ResetForTests();
            Application.PersistentDataPath = data;
            if (!mutated.ContainsKey("level.dat"))
                Assert.Equal(level, SaveSystem.GetLevel());
            if (!mutated.ContainsKey("levelData.dat"))
                Assert.Equal(gold, SaveSystem.GetGolds());
            SaveSystem.ResetForTests();
            if (!mutated.ContainsKey(SqlitePreferences.FileName))
            {
                using var prefs = new SqlitePreferences(data);
                Assert.Equal("kept " + run, prefs.GetString("fuzzKept"));
            }
            foreach (var (name, bytes) in mutated)
            {
                var kept = Directory.GetFiles(data, name + "*").Any(file => File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes));
                var readAsGood = (name == SqlitePreferences.FileName && !Directory.GetFiles(data, name + ".damaged-*").Any())
                    || readAsRecords.Contains(name);
                Assert.True(kept || readAsGood, what + ": the mutated " + name + " is gone");
            }
        }
    }

    private static void WriteGoodFolder(string data, int run, int level, int gold)
    {
        Directory.CreateDirectory(data);
        SaveSystem.ResetForTests();
        Application.PersistentDataPath = data;
        SaveSystem.SetLevel(level);
        SaveSystem.AddCoins(gold);
        // A flag that is set, so the record is not all defaults; the open gate spends nothing on load (a restored
        // barracks or archery would put the player in it and buy soldiers with the gold checked below).
        SaveSystem.SetGate(true);
        SaveSystem.ResetForTests();
        using var prefs = new SqlitePreferences(data);
        prefs.SetString("fuzzKept", "kept " + run);
        for (var i = 0; i < 50; i++)
            prefs.SetString("filler" + i, new string('x', 100));
    }

    /// <summary>A damaged copy of the bytes, or null to leave the file as it is.</summary>
    private static byte[]? Mutate(byte[] bytes, Random random)
    {
        var copy = (byte[])bytes.Clone();
        switch (random.Next(10))
        {
            case < 4:
                return null;
            case < 7:
                for (var i = random.Next(1, 9); i > 0; i--)
                    copy[random.Next(copy.Length)] ^= (byte)random.Next(1, 256);
                return copy;
            case < 8:
                return copy[..random.Next(copy.Length)];
            case < 9:
                var garbage = new byte[random.Next(1, 600)];
                random.NextBytes(garbage);
                return garbage;
            default:
                var longer = new byte[copy.Length + random.Next(1, 4096)];
                copy.CopyTo(longer, 0);
                random.NextBytes(longer.AsSpan(copy.Length));
                return longer;
        }
    }
}
