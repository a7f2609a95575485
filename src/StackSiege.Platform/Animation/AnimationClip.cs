namespace StackSiege.Platform.Animation;

/// <summary>
/// A named clip of a model's animation. Only its name and length matter to the engine: the length comes
/// from scene data (<c>{"clip": "Chop", "length": 1.0}</c>) and fighters time their strikes by it.
/// Clips are shared assets, so copies of an object share them.
/// </summary>
public sealed class AnimationClip
{
    private string name;
    private float length;

    public AnimationClip(string name, float length)
    {
        ArgumentNullException.ThrowIfNull(name);
        this.name = name;
        this.length = CheckLength(length);
    }

    public string Name => name;

    /// <summary>Seconds at playback speed 1.</summary>
    public float Length
    {
        get => length;
        set => length = CheckLength(value);
    }

    private static float CheckLength(float value)
    {
        if (!(value >= 0f) || float.IsInfinity(value))
            throw new ArgumentOutOfRangeException(nameof(value), value, "A clip's length is a finite number of seconds, at least 0.");
        return value;
    }

    public override string ToString() => $"{name} ({length} s)";
}
