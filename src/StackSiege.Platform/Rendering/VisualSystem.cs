using StackSiege.Platform.Ui;

namespace StackSiege.Platform.Rendering;

/// <summary>
/// What a renderer draws, kept as lists of active components so it never walks the scene: mesh renderers,
/// particle effects and widgets, in activation order. Each frame it also steps the moving parts (rigs,
/// spinners) and the effects, after the behaviours and animators of that frame.
/// </summary>
public sealed class VisualSystem : IFrameSystem
{
    private readonly ActiveList<MeshRenderer> _renderers = new();
    private readonly ActiveList<ParticleSystem> _particles = new();
    private readonly ActiveList<Graphic> _graphics = new();
    private readonly ActiveList<CharacterRig> _rigs = new();
    private readonly ActiveList<Spinner> _spinners = new();
    private readonly ActiveList<SceneLight> _lights = new();

    public IReadOnlyList<MeshRenderer> MeshRenderers => _renderers.Items;

    public IReadOnlyList<ParticleSystem> Particles => _particles.Items;

    /// <summary>Active widgets in activation order; sort by <see cref="Canvas.SortOrder"/> for drawing.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics.Items;

    /// <summary>The scene's light: the last active one, or null (a renderer's own daylight).</summary>
    public SceneLight? Light => _lights.Count > 0 ? _lights[_lights.Count - 1] : null;

    public static VisualSystem Of(World world) => world.GetOrAddSystem(static _ => new VisualSystem());

    internal void Add(MeshRenderer item) => _renderers.Add(item);

    internal void Remove(MeshRenderer item) => _renderers.Remove(item);

    internal void Add(ParticleSystem item) => _particles.Add(item);

    internal void Remove(ParticleSystem item) => _particles.Remove(item);

    internal void Add(Graphic item) => _graphics.Add(item);

    internal void Remove(Graphic item) => _graphics.Remove(item);

    internal void Add(CharacterRig item) => _rigs.Add(item);

    internal void Remove(CharacterRig item) => _rigs.Remove(item);

    internal void Add(Spinner item) => _spinners.Add(item);

    internal void Add(SceneLight item) => _lights.Add(item);

    internal void Remove(SceneLight item) => _lights.Remove(item);

    internal void Remove(Spinner item) => _spinners.Remove(item);

    public FrameSlot Slot => FrameSlot.Visuals;

    public void FrameUpdate(float deltaTime)
    {
        for (int i = 0; i < _rigs.Count; i++)
            _rigs[i].Advance(deltaTime);
        for (int i = 0; i < _spinners.Count; i++)
            _spinners[i].Advance(deltaTime);
        for (int i = 0; i < _particles.Count; i++)
            _particles[i].Advance(deltaTime);
    }
}
