/*
 * Records each address and reports success without opening anything, so tests can read Opened.
 */
using StackSiege.Platform.Device;

namespace StackSiege.Sdk.Tests.Fakes;

public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    public bool TryOpenUrl(string url, out string? error)
    {
        Opened.Add(url);
        error = null;
        return true;
    }
}
