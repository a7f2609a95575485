using System.Numerics;
using Raylib_cs;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// A <see cref="SceneryBatch"/> merged into a few meshes: its members' shapes placed, lit-ready and coloured per
/// vertex, grouped by how they are lit (flat faces or round ones), by whether they are ground (drawn after the
/// rest) and by a square of the field, so each group is culled by the camera as one block. The widest level slabs of
/// ground are kept out as <see cref="Layers"/>, drawn on their own.
/// </summary>
internal sealed class SceneryMeshes : IDisposable
{
    private const float CellSize = 24f;
    private const int MaxVertices = ushort.MaxValue;

    private readonly List<Group> _groups = new();
    private readonly List<GroundLayer> _layers = new();
    private SceneryBatch? _batch;
    private int _version;

    public IReadOnlyList<Group> Groups => _groups;

    /// <summary>The level ground slabs, lowest top first (of equal tops, the wider first).</summary>
    public IReadOnlyList<GroundLayer> Layers => _layers;

    /// <summary>True while what is merged is this very batch as it stands.</summary>
    public bool IsBakedFrom(SceneryBatch batch) => ReferenceEquals(batch, _batch) ? batch.Version == _version : batch.Members.Count == 0 && _groups.Count == 0 && _layers.Count == 0;

    /// <summary>Merges the batch anew (on the GL thread), replacing what was merged before.</summary>
    public void Bake(SceneryBatch batch, ShapeGeometry[] shapes, float groundRadius)
    {
        Dispose();
        _batch = batch;
        _version = batch.Version;
        var builders = new Dictionary<(bool Flat, bool Ground, int X, int Z), Builder>();
        var members = batch.Members.AsSpan();

        // Narrow first: within a merged mesh the triangles keep this order, so the wide ground under the field
        // comes after it and fails the depth test where the field covers it.
        var order = new List<(float Radius, int Index)>(members.Length);
        for (var i = 0; i < members.Length; i++)
        {
            if ((uint)members[i].Shape < UnitShapes.Count)
            {
                order.Add((Frustum.WorldRadius(members[i].World, shapes[UnitShapes.At(members[i].Shape, 0)].Radius), i));
            }
        }

        order.Sort();
        TakeLayers(members, order, groundRadius);
        foreach (var (radius, i) in order)
        {
            ref readonly var member = ref members[i];
            var shape = shapes[UnitShapes.At(member.Shape, 0)];
            var centre = new Vector3(member.World.M41, member.World.M42, member.World.M43);
            var ground = radius > groundRadius;
            var flat = member.Shape is PrimitiveShape.Box or PrimitiveShape.Plane;
            var key = (flat, ground, ground ? 0 : (int)MathF.Floor(centre.X / CellSize), ground ? 0 : (int)MathF.Floor(centre.Z / CellSize));
            if (!builders.TryGetValue(key, out var builder) || builder.Count + shape.VertexCount > MaxVertices)
            {
                if (builder is not null)
                {
                    _groups.Add(builder.Upload());
                }

                builder = new Builder(flat, ground);
                builders[key] = builder;
            }

            builder.Add(shape, member.World, ColorConvert.ToRaylib(member.Color));
        }

        foreach (var builder in builders.Values)
        {
            _groups.Add(builder.Upload());
        }

        // Ground last, and the wide ground after the narrower ground that lies on it.
        _groups.Sort((a, b) => a.Ground != b.Ground ? a.Ground.CompareTo(b.Ground) : a.Ground ? a.Radius.CompareTo(b.Radius) : 0);
    }

    public void Dispose()
    {
        foreach (var group in _groups)
        {
            group.Mesh.Dispose();
        }

        _groups.Clear();
        _layers.Clear();
    }

    // The widest slab is the ground; then, lowest first, each slab that lies on one taken, up to what the shaders
    // take. Those taken leave the merge.
    private void TakeLayers(ReadOnlySpan<MeshDraw> members, List<(float Radius, int Index)> order, float groundRadius)
    {
        var candidates = new List<(GroundLayer Layer, int At)>();
        for (var k = 0; k < order.Count; k++)
        {
            var (radius, i) = order[k];
            if (radius > groundRadius && GroundLayer.TryFrom(members[i], radius, out var layer))
            {
                candidates.Add((layer, k));
            }
        }

        if (candidates.Count == 0)
        {
            return;
        }

        // The order is narrow first: the last is the widest.
        var taken = new List<int> { candidates[^1].At };
        _layers.Add(candidates[^1].Layer);
        candidates.RemoveAt(candidates.Count - 1);
        candidates.Sort((a, b) => a.Layer.Top.CompareTo(b.Layer.Top));
        foreach (var (layer, at) in candidates)
        {
            if (_layers.Count == GroundClip.MaxLayers)
            {
                break;
            }

            var ground = -1;
            for (var j = 0; j < _layers.Count; j++)
            {
                if (layer.LiesOn(_layers[j]) && (ground < 0 || _layers[j].Top > _layers[ground].Top))
                {
                    ground = j;
                }
            }

            if (ground >= 0)
            {
                _layers.Add(layer);
                taken.Add(at);
            }
        }

        taken.Sort();
        for (var k = taken.Count - 1; k >= 0; k--)
        {
            order.RemoveAt(taken[k]);
        }

        // Painted in this order, each over the ones it lies on; of equal tops the wider first.
        _layers.Sort((a, b) => a.Top != b.Top ? a.Top.CompareTo(b.Top) : b.Radius.CompareTo(a.Radius));
    }

    internal sealed record Group(GpuMesh Mesh, bool Flat, bool Ground, Vector3 Centre, float Radius);

    private sealed class Builder(bool flat, bool ground)
    {
        private readonly List<Vector3> _positions = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _texCoords = new();
        private readonly List<Color> _colors = new();
        private readonly List<ushort> _indices = new();

        public int Count => _positions.Count;

        public void Add(ShapeGeometry shape, in Matrix4x4 world, Color color)
        {
            var normalMatrix = CameraMath.NormalMatrix(world);
            var first = _positions.Count;
            for (var v = 0; v < shape.VertexCount; v++)
            {
                _positions.Add(Vector3.Transform(shape.Positions[v], world));
                var normal = Vector3.TransformNormal(shape.Normals[v], normalMatrix);
                _normals.Add(normal == Vector3.Zero ? normal : Vector3.Normalize(normal));
                _texCoords.Add(shape.TexCoords[v]);
                _colors.Add(color);
            }

            foreach (var index in shape.Indices)
            {
                _indices.Add((ushort)(first + index));
            }
        }

        public Group Upload()
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in _positions)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            var centre = (min + max) / 2;
            var radius = 0f;
            foreach (var p in _positions)
            {
                radius = MathF.Max(radius, Vector3.Distance(p, centre));
            }

            var mesh = new GpuMesh(
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_normals),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_texCoords),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_colors),
                System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_indices));
            return new Group(mesh, flat, ground, centre, radius);
        }
    }
}
