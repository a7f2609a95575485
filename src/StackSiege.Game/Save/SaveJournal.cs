using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;

namespace StackSiege.Game.Save;

/// <summary>
/// "save.journal": both records of a change that rewrites both files (a win, a reset), stored before either file
/// is touched. Its presence is the change's commit: a run that finds it finishes the change from it. Layout: "SSJ1",
/// the length and bytes of "level.dat", the same of "levelData.dat", then a SHA-256 of everything before it.
/// </summary>
internal static class SaveJournal
{
    public const string FileName = "save.journal";

    private static ReadOnlySpan<byte> Magic => "SSJ1"u8;

    private const int HashBytes = 32;

    public static byte[] Encode(byte[] level, byte[] data)
    {
        var bytes = new byte[Magic.Length + 4 + level.Length + 4 + data.Length + HashBytes];
        var at = 0;
        Magic.CopyTo(bytes);
        at += Magic.Length;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), level.Length);
        at += 4;
        level.CopyTo(bytes, at);
        at += level.Length;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), data.Length);
        at += 4;
        data.CopyTo(bytes, at);
        at += data.Length;
        SHA256.HashData(bytes.AsSpan(0, at), bytes.AsSpan(at));
        return bytes;
    }

    /// <summary>False for anything but a whole journal as <see cref="Encode"/> writes it.</summary>
    public static bool TryDecode(byte[] bytes, [NotNullWhen(true)] out byte[]? level, [NotNullWhen(true)] out byte[]? data)
    {
        level = data = null;
        var span = bytes.AsSpan();
        if (span.Length < Magic.Length + 8 + HashBytes || !span[..Magic.Length].SequenceEqual(Magic))
            return false;
        var body = span[..^HashBytes];
        Span<byte> hash = stackalloc byte[HashBytes];
        SHA256.HashData(body, hash);
        if (!hash.SequenceEqual(span[^HashBytes..]))
            return false;

        var at = Magic.Length;
        if (!TrySlice(body, ref at, out level) || !TrySlice(body, ref at, out data))
            return false;
        return at == body.Length;
    }

    private static bool TrySlice(ReadOnlySpan<byte> body, ref int at, [NotNullWhen(true)] out byte[]? slice)
    {
        slice = null;
        if (at + 4 > body.Length)
            return false;
        var length = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
        at += 4;
        if (length < 0 || length > body.Length - at)
            return false;
        slice = body.Slice(at, length).ToArray();
        at += length;
        return true;
    }
}
