using System.Numerics;

namespace StackSiege.Platform.Rendering;

/// <summary>
/// One primitive of an object's look, placed by the object's transform plus a local offset, rotation and
/// size, so several renderers on child objects compose a model. Looks are scene data; the renderer only
/// learns shapes, colours and matrices.
/// Scene data: <c>shape</c>, <c>color</c>, <c>offset</c>, <c>rotation</c> (Euler degrees), <c>size</c>,
/// <c>castShadow</c>, <c>shadowRadius</c>, <c>visible</c>.
/// </summary>
public sealed class MeshRenderer : Component
{
    private PrimitiveShape shape = PrimitiveShape.Box;
    private Color color = Color.White;
    private Vector3 offset;
    private Vector3 rotation;
    private Vector3 size = Vector3.One;
    private bool castShadow;
    private float shadowRadius;
    private bool visible = true;

    public PrimitiveShape Shape { get => shape; set => shape = value; }

    public Color Color { get => color; set => color = value; }

    /// <summary>Where the primitive sits in the object's local space.</summary>
    public Vector3 Offset { get => offset; set => offset = value; }

    /// <summary>The primitive's own turn in the object's local space, Euler degrees.</summary>
    public Vector3 Rotation { get => rotation; set => rotation = value; }

    /// <summary>The primitive's size in local units, on top of the object's scale.</summary>
    public Vector3 Size { get => size; set => size = value; }

    /// <summary>Puts a soft blob shadow on the ground under the primitive.</summary>
    public bool CastShadow { get => castShadow; set => castShadow = value; }

    /// <summary>Radius of the blob shadow in world units; 0 takes half the primitive's wider footprint.</summary>
    public float ShadowRadius
    {
        get => shadowRadius;
        set => shadowRadius = Math.Max(0f, value);
    }

    /// <summary>An invisible renderer is kept but not drawn (hidden parts, blinking).</summary>
    public bool Visible { get => visible; set => visible = value; }

    /// <summary>
    /// Unit primitive to world: size, own rotation, offset, then the object's transform. Row-vector
    /// convention (point × matrix), as System.Numerics uses.
    /// </summary>
    public Matrix4x4 WorldMatrix =>
        Matrix4x4.CreateScale(size)
        * Matrix4x4.CreateFromQuaternion(Mathf.Euler(rotation))
        * Matrix4x4.CreateTranslation(offset)
        * Transform.LocalToWorld;

    /// <summary>The blob shadow's radius in world units, or 0 when it casts none.</summary>
    public float EffectiveShadowRadius
    {
        get
        {
            if (!castShadow)
                return 0f;
            if (shadowRadius > 0f)
                return shadowRadius;
            var scale = Transform.LossyScale;
            return 0.5f * MathF.Max(MathF.Abs(size.X * scale.X), MathF.Abs(size.Z * scale.Z));
        }
    }

    protected internal override void OnActivated() => VisualSystem.Of(World).Add(this);

    protected internal override void OnDeactivated() => VisualSystem.Of(World).Remove(this);

    protected internal override void OnDestroyed() => World.GetSystem<VisualSystem>()?.Remove(this);
}
