namespace StackSiege.Platform.Device;

/// <summary>Opens web addresses in the user's browser.</summary>
public interface IUrlOpener
{
    /// <summary>False, with the reason, when the address is refused or could not be handed on.</summary>
    bool TryOpenUrl(string url, out string? error);
}
