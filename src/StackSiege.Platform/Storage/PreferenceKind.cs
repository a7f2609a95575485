namespace StackSiege.Platform.Storage;

/// <summary>The stored type of a preference; the numbers are what the database file holds.</summary>
internal enum PreferenceKind
{
    Int = 1,
    Float = 2,
    String = 3,
}
