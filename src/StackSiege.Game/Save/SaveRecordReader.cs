/*
 * Turns the bytes of a save file, or of one half of the journal, into a Level or LevelData, or
 * into a reason why they are not one. Each TryRead overload first has TryDecode check the message
 * and its root class, then fetches members one at a time through the typed helpers, which share
 * TryRaw. Failures come back as false with a problem text that SaveStore logs and keeps in the
 * file's status; on success that text is empty.
 */
using System.Diagnostics.CodeAnalysis;
using System.Formats.Nrbf;

namespace StackSiege.Game.Save;

/// <summary>
/// Reads a save record from an MS-NRBF message without a general deserializer: the message is decoded
/// as plain data and only the members we know are taken, by name, so the library name recorded by
/// whichever runtime wrote the file does not matter.
/// </summary>
internal static class SaveRecordReader
{
    internal static bool TryRead(byte[] bytes, [NotNullWhen(true)] out Level? record, out string problem)
    {
        record = null;
        if (!TryDecode(bytes, "Level", out var root, out problem))
            return false;
        if (!TryInt32(root, "level", out var level, out problem))
            return false;
        record = new Level { level = level };
        return true;
    }

    internal static bool TryRead(byte[] bytes, [NotNullWhen(true)] out LevelData? record, out string problem)
    {
        record = null;
        if (!TryDecode(bytes, "LevelData", out var root, out problem))
            return false;
        // The chain stops at the first member that fails, so problem names that one. The record is
        // built only after all five succeed, so a caller never gets a half-filled one.
        if (!TryInt32(root, "gold", out var gold, out problem)
            || !TryBoolean(root, "barracks", out var barracks, out problem)
            || !TryBoolean(root, "archery", out var archery, out problem)
            || !TryBoolean(root, "gate", out var gate, out problem)
            || !TryBoolean(root, "windmill", out var windmill, out problem))
        {
            return false;
        }
        record = new LevelData { gold = gold, barracks = barracks, archery = archery, gate = gate, windmill = windmill };
        return true;
    }

    private static bool TryDecode(byte[] bytes, string className, [NotNullWhen(true)] out ClassRecord? root, out string problem)
    {
        root = null;
        if (bytes.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }

        SerializationRecord decoded;
        // Nearly every decoder failure must end here: SaveStore.Load takes an escaping IOException
        // to mean the file could not be opened, and would leave it in place as Unreadable instead
        // of setting it aside as Damaged.
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            decoded = NrbfDecoder.Decode(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The decoder reports bad input with several exception types; all of them mean the same here.
            problem = "it is not a valid record (" + ex.Message + ")";
            return false;
        }

        if (decoded is not ClassRecord classRecord)
        {
            problem = "it holds a " + decoded.RecordType + " record, not the class \"" + className + "\"";
            return false;
        }
        // FullName leaves out the assembly name, so only the class name has to match, exactly and
        // with no namespace.
        var name = classRecord.TypeName.FullName;
        if (name != className)
        {
            problem = "it holds the class \"" + name + "\", not \"" + className + "\"";
            return false;
        }
        root = classRecord;
        problem = "";
        return true;
    }

    private static bool TryInt32(ClassRecord record, string member, out int value, out string problem)
    {
        if (TryRaw(record, member, out var raw, out problem) && raw is int number)
        {
            value = number;
            return true;
        }
        value = 0;
        // An empty problem means TryRaw found the member but its value has another type; otherwise
        // its "no member" text is kept. A gold stored as a boolean, for example, gets the text
        // below.
        if (problem.Length == 0)
            problem = "its member \"" + member + "\" is not a 32-bit integer";
        return false;
    }

    private static bool TryBoolean(ClassRecord record, string member, out bool value, out string problem)
    {
        if (TryRaw(record, member, out var raw, out problem) && raw is bool flag)
        {
            value = flag;
            return true;
        }
        value = false;
        if (problem.Length == 0)
            problem = "its member \"" + member + "\" is not a boolean";
        return false;
    }

    /// <summary>
    /// Success only means the member exists; raw may still be null or of any type, which the
    /// callers' type patterns reject.
    /// </summary>
    private static bool TryRaw(ClassRecord record, string member, out object? raw, out string problem)
    {
        if (!record.HasMember(member))
        {
            raw = null;
            problem = "it has no member \"" + member + "\"";
            return false;
        }
        raw = record.GetRawValue(member);
        problem = "";
        return true;
    }
}
