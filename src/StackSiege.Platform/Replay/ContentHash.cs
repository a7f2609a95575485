using System.Security.Cryptography;
using System.Text;

namespace StackSiege.Platform.Replay;

/// <summary>A short hash of every file under a content folder (names and bytes), so a recording knows what it was played on.</summary>
public static class ContentHash
{
    public static string Of(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var files = Directory.GetFiles(folder, "*", SearchOption.AllDirectories);
        var names = new string[files.Length];
        for (int i = 0; i < files.Length; i++)
            names[i] = Path.GetRelativePath(folder, files[i]).Replace('\\', '/');
        Array.Sort(names, files, StringComparer.Ordinal);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        for (int i = 0; i < files.Length; i++)
        {
            var data = File.ReadAllBytes(files[i]);
            hash.AppendData(Encoding.UTF8.GetBytes(names[i]));
            hash.AppendData(BitConverter.GetBytes((long)data.Length));
            hash.AppendData(data);
        }
        return Convert.ToHexStringLower(hash.GetHashAndReset())[..16];
    }
}
