using System.Security.Cryptography;
using System.Text;

namespace StackSiege.Platform.Device;

/// <summary>
/// A device identifier that names the machine without revealing its machine id: an HMAC of the
/// machine id under an application key, or, where there is no machine id, a random id kept in
/// the data folder.
/// </summary>
public static class DeviceIdentifier
{
    public const string StoredFileName = "device-id";

    private static readonly byte[] ApplicationKey = Encoding.UTF8.GetBytes("StackSiege device identifier v1");
    private static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];

    public static string ForThisMachine(string dataFolder)
    {
        foreach (var file in MachineIdFiles)
        {
            var id = TryRead(file);
            if (!string.IsNullOrEmpty(id))
                return FromMachineId(id);
        }

        return StoredRandom(dataFolder);
    }

    /// <summary>Lower-case hex of HMAC-SHA256 of the machine id; the same machine gives the same text.</summary>
    public static string FromMachineId(string machineId)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(machineId);
        var mac = HMACSHA256.HashData(ApplicationKey, Encoding.UTF8.GetBytes(machineId.Trim()));
        return Convert.ToHexStringLower(mac);
    }

    /// <summary>A random id made once and kept in the data folder.</summary>
    public static string StoredRandom(string dataFolder)
    {
        var path = Path.Combine(dataFolder, StoredFileName);
        var existing = TryRead(path);
        if (existing is { Length: 64 } && existing.All(Uri.IsHexDigit))
            return existing;

        var fresh = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        Directory.CreateDirectory(dataFolder);
        // Written beside and moved in, so a crash never leaves half an id.
        var temp = path + ".tmp";
        File.WriteAllText(temp, fresh);
        File.Move(temp, path, overwrite: true);
        return fresh;
    }

    private static string? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
