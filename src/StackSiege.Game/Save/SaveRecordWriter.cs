using System.Text;

namespace StackSiege.Game.Save;

/// <summary>
/// Writes a save record as the single MS-NRBF message the classic .NET serializer produces for it,
/// so files stay interchangeable with the ones players already have.
/// </summary>
internal static class SaveRecordWriter
{
    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;
    private const byte PrimitiveType = 0;
    private const byte BooleanType = 1;
    private const byte Int32Type = 8;
    private const int RootId = 1;
    private const int LibraryId = 2;

    // Fixed whatever the assembly is called or versioned: it is what existing files carry, and its 15-character
    // name keeps both files at their sizes.
    internal const string LibraryName = "StackSiege.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    internal static byte[] Write(Level record)
    {
        using var buffer = new MemoryStream(128);
        using (var writer = Begin(buffer, "Level", ["level"], [Int32Type]))
        {
            writer.Write(record.level);
            writer.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    internal static byte[] Write(LevelData record)
    {
        using var buffer = new MemoryStream(176);
        using (var writer = Begin(
            buffer,
            "LevelData",
            ["gold", "barracks", "archery", "gate", "windmill"],
            [Int32Type, BooleanType, BooleanType, BooleanType, BooleanType]))
        {
            writer.Write(record.gold);
            writer.Write(record.barracks);
            writer.Write(record.archery);
            writer.Write(record.gate);
            writer.Write(record.windmill);
            writer.Write(MessageEnd);
        }
        return buffer.ToArray();
    }

    // BinaryWriter's string prefix is the 7-bit encoded UTF-8 length, which is exactly the NRBF one.
    private static BinaryWriter Begin(Stream stream, string className, string[] memberNames, byte[] primitiveTypes)
    {
        var writer = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true);

        writer.Write(SerializedStreamHeader);
        writer.Write(RootId);
        writer.Write(-1);
        writer.Write(1);
        writer.Write(0);

        writer.Write(BinaryLibrary);
        writer.Write(LibraryId);
        writer.Write(LibraryName);

        writer.Write(ClassWithMembersAndTypes);
        writer.Write(RootId);
        writer.Write(className);
        writer.Write(memberNames.Length);
        foreach (var name in memberNames)
            writer.Write(name);
        foreach (var _ in memberNames)
            writer.Write(PrimitiveType);
        foreach (var type in primitiveTypes)
            writer.Write(type);
        writer.Write(LibraryId);
        return writer;
    }
}
