/*
 * Assembles a save record in the .NET binary serialization layout: a header, a library record, one
 * class record with its members, and an end byte. Level and LevelData describe the two save files
 * and pass their members to Build, which tests also call directly to produce odd or wrong records.
 */
using System.Text;

namespace StackSiege.Game.Tests.Save;

/// <summary>
/// Builds save messages byte by byte from the record layout, independently of the game's writer,
/// so tests can both check what it writes and feed the reader files written elsewhere.
/// </summary>
internal static class NrbfMessage
{
    public const string GameLibrary = "StackSiege.Game, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";
    public const string UnityLibrary = "Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    public static byte[] Level(int level, string library = GameLibrary) =>
        Build(library, "Level", Int("level", level));

    public static byte[] LevelData(int gold, bool barracks, bool archery, bool gate, bool windmill, string library = GameLibrary) =>
        Build(library, "LevelData",
            Int("gold", gold), Bool("barracks", barracks), Bool("archery", archery), Bool("gate", gate), Bool("windmill", windmill));

    /// <summary>
    /// Lowest byte first: 258 becomes 02 01 00 00, and -1 becomes four FF bytes.
    /// </summary>
    public static Member Int(string name, int value) =>
        new(name, 8, [(byte)value, (byte)(value >> 8), (byte)(value >> 16), (byte)(value >> 24)]);

    public static Member Bool(string name, bool value) => new(name, 1, [value ? (byte)1 : (byte)0]);

    public static byte[] Build(string library, string className, params Member[] members)
    {
        var bytes = new List<byte> { 0 };
        Int32(bytes, 1);
        Int32(bytes, -1);
        Int32(bytes, 1);
        Int32(bytes, 0);

        bytes.Add(12);
        Int32(bytes, 2);
        Text(bytes, library);

        bytes.Add(5);
        // This id is the root that the header names, just as the 2 after the member types refers
        // back to the library record.
        Int32(bytes, 1);
        Text(bytes, className);
        Int32(bytes, members.Length);
        // Names, kinds, types and values are written in separate passes over the same array, so
        // the order of the arguments decides the layout.
        foreach (var member in members)
            Text(bytes, member.Name);
        foreach (var _ in members)
            bytes.Add(0);
        foreach (var member in members)
            bytes.Add(member.Type);
        Int32(bytes, 2);
        foreach (var member in members)
            bytes.AddRange(member.Value);

        bytes.Add(11);
        return bytes.ToArray();
    }

    private static void Int32(List<byte> bytes, int value) => bytes.AddRange(Int("", value).Value);

    private static void Text(List<byte> bytes, string text)
    {
        var utf8 = Encoding.UTF8.GetBytes(text);
        var length = (uint)utf8.Length;
        // The length goes out in groups of seven bits, lowest first, with the top bit set while
        // more follow: 140 becomes 8C 01, and up to 127 takes one byte.
        while (length >= 0x80)
        {
            bytes.Add((byte)(length | 0x80));
            length >>= 7;
        }
        bytes.Add((byte)length);
        bytes.AddRange(utf8);
    }

    public readonly record struct Member(string Name, byte Type, byte[] Value);
}
