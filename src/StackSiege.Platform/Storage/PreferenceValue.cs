namespace StackSiege.Platform.Storage;

/// <summary>One stored value with its type; shared by the stores so their typing rules agree.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, long Integer, double Real, string? Text)
{
    public static PreferenceValue FromInt(int value) => new(PreferenceKind.Int, value, 0, null);

    public static PreferenceValue FromFloat(float value) => new(PreferenceKind.Float, 0, value, null);

    public static PreferenceValue FromString(string value) => new(PreferenceKind.String, 0, 0, value);
}
