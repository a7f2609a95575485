/*
 * Holds a world's active animators and, once per frame, advances each by the frame's delta; Of
 * fetches the world's instance, creating it on first request.
 */
namespace StackSiege.Platform.Animation;

/// <summary>Advances every active animator's clip by the frame's scaled time, after the behaviours ran.</summary>
public sealed class AnimatorSystem : IFrameSystem
{
    private readonly World _world;
    private readonly ActiveList<Animator> _animators = new();

    public AnimatorSystem(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _world = world;
    }

    /// <summary>Active animators, in activation order.</summary>
    public IReadOnlyList<Animator> Animators => _animators.Items;

    /// <summary>
    /// The static lambda receives the world as its argument, so repeated calls allocate no closure.
    /// </summary>
    public static AnimatorSystem Of(World world) => world.GetOrAddSystem(static w => new AnimatorSystem(w));

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);

    public FrameSlot Slot => FrameSlot.Animators;

    public void FrameUpdate(float deltaTime)
    {
        // Read once before the loop, so all animators advanced in this frame share one time.
        float now = (float)_world.ElapsedSeconds;
        for (int i = 0; i < _animators.Count; i++)
            _animators[i].Advance(deltaTime, now);
    }
}
