namespace StackSiege.Platform.Storage;

/// <summary>Preferences held in memory only; for tests and until the host installs a durable store.</summary>
public sealed class MemoryPreferences : PreferenceStore
{
}
