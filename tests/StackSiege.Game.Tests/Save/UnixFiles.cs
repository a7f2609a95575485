using System.Runtime.InteropServices;

namespace StackSiege.Game.Tests.Save;

/// <summary>File kinds .NET cannot make by itself.</summary>
internal static partial class UnixFiles
{
    /// <summary>Makes a named pipe; 0 on success.</summary>
    public static int MakeFifo(string path) => mkfifo(path, 0x1B6);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, uint mode);
}
