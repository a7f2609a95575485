namespace StackSiege.Platform.Animation;

/// <summary>
/// Scene data: which clip a bool or trigger parameter plays. A set trigger starts its clip once; a true
/// bool keeps its clip looping. This stands in for an animator graph, which our looks do not need.
/// </summary>
[Serializable]
public sealed class AnimatorBinding
{
    private string parameter = "";
    private string clip = "";

    public AnimatorBinding()
    {
    }

    public AnimatorBinding(string parameter, string clip)
    {
        Parameter = parameter;
        Clip = clip;
    }

    public string Parameter
    {
        get => parameter;
        set => parameter = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Name of a clip in the animator's <see cref="Animator.Clips"/>.</summary>
    public string Clip
    {
        get => clip;
        set => clip = value ?? throw new ArgumentNullException(nameof(value));
    }
}
