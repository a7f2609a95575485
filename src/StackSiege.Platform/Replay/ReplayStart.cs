using System.Text;

namespace StackSiege.Platform.Replay;

/// <summary>Everything a recorded run began from besides its input: the seed, the clock, the content and the data folder.</summary>
public sealed class ReplayStart
{
    public int Seed { get; init; }

    public DateTime UtcStart { get; init; }

    public bool DebugKeys { get; init; }

    /// <summary>The content's hash (<see cref="ContentHash"/>); a replay on other content is refused.</summary>
    public string ContentHash { get; init; } = "";

    /// <summary>The saved level the run started on, as the save counts it.</summary>
    public int StartLevel { get; init; }

    /// <summary>Made in the window (true) or headless.</summary>
    public bool Windowed { get; init; }

    /// <summary>The data folder's files at the start, to be laid down again before a replay.</summary>
    public IReadOnlyList<ReplayFile> Files { get; init; } = [];

    internal void WriteTo(BinaryWriter writer, IReadOnlyList<string> keyNames)
    {
        writer.Write(Seed);
        writer.Write(UtcStart.ToUniversalTime().Ticks);
        writer.Write(DebugKeys);
        writer.Write(ContentHash);
        writer.Write(StartLevel);
        writer.Write(Windowed);
        writer.Write(keyNames.Count);
        foreach (var name in keyNames)
            writer.Write(name);
        writer.Write(Files.Count);
        foreach (var file in Files)
        {
            writer.Write(file.Name);
            writer.Write(file.Data.Length);
            writer.Write(file.Data);
        }
    }

    internal static ReplayStart ReadFrom(BinaryReader reader, out string[] keyNames)
    {
        int seed = reader.ReadInt32();
        long ticks = reader.ReadInt64();
        if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks)
            throw new ReplayFormatException("the recording's start time is out of range");
        bool debugKeys = reader.ReadBoolean();
        string content = reader.ReadString();
        int level = reader.ReadInt32();
        bool windowed = reader.ReadBoolean();
        keyNames = new string[CheckedCount(reader.ReadInt32(), 4096, "key names")];
        for (int i = 0; i < keyNames.Length; i++)
            keyNames[i] = reader.ReadString();
        var files = new ReplayFile[CheckedCount(reader.ReadInt32(), 64, "files")];
        for (int i = 0; i < files.Length; i++)
        {
            var name = reader.ReadString();
            // A name from the file becomes a path in the replay's folder: only a plain file name is accepted.
            if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or "..")
                throw new ReplayFormatException($"the recording names a start file '{name}' that is not a plain file name");
            int length = CheckedCount(reader.ReadInt32(), 256 << 20, "bytes of a start file");
            var data = reader.ReadBytes(length);
            if (data.Length != length)
                throw new EndOfStreamException();
            files[i] = new ReplayFile(name, data);
        }
        return new ReplayStart
        {
            Seed = seed,
            UtcStart = new DateTime(ticks, DateTimeKind.Utc),
            DebugKeys = debugKeys,
            ContentHash = content,
            StartLevel = level,
            Windowed = windowed,
            Files = files,
        };
    }

    private static int CheckedCount(int count, int max, string what) =>
        count >= 0 && count <= max ? count : throw new ReplayFormatException($"the recording holds {count} {what}");

    internal static Encoding TextEncoding => Encoding.UTF8;
}
