using StackSiege.Desktop.Rendering;
using StackSiege.Platform.Core;
using StackSiege.Platform.Navigation;
using StackSiege.Platform.Physics;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Scenes;

namespace StackSiege.Desktop.FrameBuilding;

/// <summary>
/// Picks the scene's still parts for <see cref="SceneryBatch"/>: opaque mesh renderers on objects that, like all
/// their parents, carry nothing but renderers, plain colliders and scene settings (light, navigation), so nothing
/// of their own moves them. Each frame
/// it checks that every member still stands where, and looks as, it was merged; one that moved, changed or went
/// leaves for good (it is drawn with the rest from then on) and the batch is merged anew, as it is when a scene
/// loads or a still part appears.
/// </summary>
internal sealed class StillScenery
{
    // Past this many renderers seen, the classification cache starts again (pieces come and go all level long).
    private const int MaxKnown = 8192;

    private readonly Dictionary<MeshRenderer, bool> _still = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _members = new(256);
    private readonly HashSet<MeshRenderer> _memberSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<Color> _memberColors = new(256);
    private ColorSubstitutes? _palette;
    private readonly List<Component> _components = new(8);
    private Scene _scene = new(-1, string.Empty);

    /// <summary>True when <paramref name="renderer"/> is drawn from the batch, not on its own.</summary>
    public bool IsMember(MeshRenderer renderer) => _memberSet.Contains(renderer);

    /// <summary>No scene to draw: the batch empties.</summary>
    public void Clear(SceneryBatch batch)
    {
        if (_members.Count > 0 || batch.Members.Count > 0)
        {
            _members.Clear();
            _memberSet.Clear();
            _memberColors.Clear();
            batch.Restart();
        }
    }

    /// <param name="palette">Colours drawn in place of the scene's own, as the rest of the frame draws them.</param>
    public void Update(World world, IReadOnlyList<MeshRenderer> renderers, SceneryBatch batch, ColorSubstitutes? palette)
    {
        if (world.Scenes.Active != _scene || _still.Count > MaxKnown)
        {
            _scene = world.Scenes.Active;
            _still.Clear();
        }

        // A new palette recolours the same members.
        var changed = !ReferenceEquals(palette, _palette);
        _palette = palette;
        var members = batch.Members.AsSpan();
        for (var i = 0; i < _members.Count; i++)
        {
            var renderer = _members[i];
            if (!Eligible(renderer) || renderer.WorldMatrix != members[i].World || renderer.Color != _memberColors[i])
            {
                // Whatever moved it may move it again: it stays out.
                _still[renderer] = false;
                changed = true;
            }
        }

        // The same members still in the scene, and no new still part: nothing to merge.
        var eligible = 0;
        var kept = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            if (IsStill(renderers[i]) && Eligible(renderers[i]))
            {
                eligible++;
                kept += _memberSet.Contains(renderers[i]) ? 1 : 0;
            }
        }

        if (!changed && eligible == _members.Count && kept == _members.Count)
        {
            return;
        }

        _members.Clear();
        _memberSet.Clear();
        _memberColors.Clear();
        batch.Restart();
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (IsStill(renderer) && Eligible(renderer))
            {
                _members.Add(renderer);
                _memberSet.Add(renderer);
                _memberColors.Add(renderer.Color);
                var color = GuiLabels.ToVector(palette?.Map(renderer.Color) ?? renderer.Color);
                batch.AddMember(renderer.Shape, renderer.WorldMatrix, color, renderer.EffectiveShadowRadius);
            }
        }
    }

    private static bool Eligible(MeshRenderer renderer) =>
        renderer.Visible && renderer.GameObject.ActiveInHierarchy && renderer.Color.A >= 1f;

    private bool IsStill(MeshRenderer renderer)
    {
        if (!_still.TryGetValue(renderer, out var still))
        {
            still = NothingMoves(renderer.Transform);
            _still[renderer] = still;
        }

        return still;
    }

    private bool NothingMoves(Transform? transform)
    {
        for (; transform is not null; transform = transform.Parent)
        {
            _components.Clear();
            transform.GameObject.GetComponents(_components);
            foreach (var component in _components)
            {
                if (component is not (Transform or MeshRenderer or BoxCollider or SphereCollider or SceneLight or NavigationSettings))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
