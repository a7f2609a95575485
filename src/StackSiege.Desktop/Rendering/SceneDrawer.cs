using System.Numerics;
using Raylib_cs;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Draws the frame's meshes lit: opaque ones first (nearest first, the ground last), then the blob shadows,
/// then the translucent ones blended without writing depth. Every shape at each of its details is one
/// instanced draw per pass, its instances' matrices and colours in one buffer; what lies outside the
/// camera's view is left out, and round shapes small on screen take a coarser mesh.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    // rlgl's cull-face modes.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private const float ShadowLift = 0.02f;

    // An opaque mesh wider than this (in world units about its centre) is taken for ground: drawn last.
    private const float GroundRadius = 12f;

    // Opaque shapes in the order they have always been drawn in; translucent ones follow the same order.
    private static readonly PrimitiveShape[] DrawOrder =
        [PrimitiveShape.Box, PrimitiveShape.Plane, PrimitiveShape.Cone, PrimitiveShape.Cylinder, PrimitiveShape.Capsule, PrimitiveShape.Sphere];

    private static readonly int MeshCount = UnitShapes.Count * UnitShapes.Levels;

    private readonly ShapeGeometry[] _geometry;
    private readonly GpuMesh[] _meshes = new GpuMesh[MeshCount];

    private readonly LitProgram _flatProgram;
    private readonly LitProgram _litProgram;
    private readonly Shader _blob;
    private readonly int _blobViewProjection;
    private readonly int _blobColor;

    private readonly InstanceRing _instances = new();

    // Per shape and detail, the frame's draws in view: opaque ones, opaque ground (drawn after everything
    // that may stand on it, so the depth test spares its hidden pixels) and translucent ones.
    private readonly DrawBucket[] _opaque = new DrawBucket[MeshCount];
    private readonly DrawBucket[] _ground = new DrawBucket[MeshCount];
    private readonly DrawBucket[] _translucent = new DrawBucket[MeshCount];
    private readonly DrawBucket _shadows = new();
    private readonly DrawBucket _sceneryShadows = new();
    private readonly SceneryMeshes _scenery = new();

    // Where the one identity instance that the merged scenery is drawn with sits in the instance buffer.
    private int _identity;

    public SceneDrawer()
    {
        _litProgram = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _flatProgram = new LitProgram(Shaders.FlatVertex, Shaders.FlatFragment, "flat lit");
        _blob = LitProgram.Load(Shaders.BlobVertex, Shaders.BlobFragment, "blob shadow");
        _blobViewProjection = Raylib.GetShaderLocation(_blob, "viewProjection");
        _blobColor = Raylib.GetShaderLocation(_blob, "colDiffuse");

        _geometry = UnitShapes.Build();
        for (var i = 0; i < MeshCount; i++)
        {
            _opaque[i] = new DrawBucket();
            _ground[i] = new DrawBucket();
            _translucent[i] = new DrawBucket();
            var shape = _geometry[i];
            var same = Array.IndexOf(_geometry, shape);
            if (same < i)
            {
                _meshes[i] = _meshes[same];
                continue;
            }

            var white = new Color[shape.VertexCount];
            Array.Fill(white, Color.White);
            _meshes[i] = new GpuMesh(shape.Positions, shape.Normals, shape.TexCoords, white, shape.Indices);
        }
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Meshes of the last <see cref="Draw"/> left out as out of view.</summary>
    public int Culled { get; private set; }

    /// <param name="height">The target's height in pixels, which decides how much detail a round shape needs.</param>
    public void Draw(RenderFrame frame, in Matrix4x4 viewProjection, int height)
    {
        DrawCalls = 0;
        var frustum = new Frustum(viewProjection);
        var pixelsPerUnit = height * 0.5f / MathF.Tan(frame.Camera.FieldOfView * MathF.PI / 360f);
        if (!_scenery.IsBakedFrom(frame.Scenery))
        {
            _scenery.Bake(frame.Scenery, _geometry, GroundRadius);
        }

        Bucket(frame, frustum, viewProjection, pixelsPerUnit);
        var buffer = FillInstances(frame);

        // Flush the 2D batch so its state does not leak into ours.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var viewProjectionGl = Matrix4x4.Transpose(viewProjection);
        var toLight = -frame.LightDirection;
        toLight = toLight == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(toLight);
        _flatProgram.Begin(viewProjectionGl, toLight, frame.LightColor, frame.AmbientColor);
        _litProgram.Begin(viewProjectionGl, toLight, frame.LightColor, frame.AmbientColor);

        // Opaque pixels replace what is behind them: blending them would only cost a read of every pixel.
        Rlgl.DisableColorBlend();
        DrawPass(buffer, _opaque);
        DrawScenery(buffer, frustum, ground: false);
        DrawPass(buffer, _ground);
        DrawScenery(buffer, frustum, ground: true);
        Rlgl.EnableColorBlend();

        DrawShadows(frame, buffer, viewProjectionGl);

        Rlgl.DisableDepthMask();
        DrawPass(buffer, _translucent);

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        _litProgram.Dispose();
        _flatProgram.Dispose();
        Raylib.UnloadShader(_blob);

        // Box and plane share one mesh across the details.
        foreach (var mesh in new HashSet<GpuMesh>(_meshes))
        {
            mesh.Dispose();
        }

        _instances.Dispose();
        _scenery.Dispose();
    }

    private void Bucket(RenderFrame frame, in Frustum frustum, in Matrix4x4 viewProjection, float pixelsPerUnit)
    {
        var depth = new Vector4(viewProjection.M14, viewProjection.M24, viewProjection.M34, viewProjection.M44);
        for (var i = 0; i < MeshCount; i++)
        {
            _opaque[i].Clear();
            _ground[i].Clear();
            _translucent[i].Clear();
        }

        _shadows.Clear();
        _sceneryShadows.Clear();
        var culled = 0;
        var shadows = frame.ShadowOpacity > 0;
        var meshes = frame.Meshes.AsSpan();
        for (var i = 0; i < meshes.Length; i++)
        {
            ref readonly var draw = ref meshes[i];
            if (shadows && draw.CastsShadow && draw.ShadowRadius > 0
                && frustum.Intersects(ShadowCentre(frame, draw), draw.ShadowRadius * 1.5f))
            {
                _shadows.Add(i, 0);
            }

            var shape = (int)draw.Shape;
            if ((uint)shape >= UnitShapes.Count || !(draw.Color.W > 0))
            {
                continue;
            }

            var centre = new Vector3(draw.World.M41, draw.World.M42, draw.World.M43);
            var finest = UnitShapes.At(draw.Shape, 0);
            var radius = Frustum.WorldRadius(draw.World, _geometry[finest].Radius);
            if (!frustum.Intersects(centre, radius))
            {
                culled++;
                continue;
            }

            var w = Vector4.Dot(new Vector4(centre, 1), depth);
            var mesh = draw.Shape is PrimitiveShape.Box or PrimitiveShape.Plane ? finest : finest + LevelOf(draw.World, w, pixelsPerUnit);
            if (draw.Color.W < 1)
            {
                // Kept in the frame's order, as blending has always had it.
                _translucent[mesh].Add(i, 0);
            }
            else
            {
                // Nearest first, so what lies behind fails the depth test before it is shaded; the farthest
                // reach keeps a wide floor behind what stands on it, and a wider one behind that.
                (radius > GroundRadius ? _ground : _opaque)[mesh].Add(i, w + radius);
            }
        }

        for (var i = 0; i < MeshCount; i++)
        {
            _opaque[i].Sort();
            _ground[i].Sort();
        }

        var still = frame.Scenery.Members.AsSpan();
        for (var i = 0; shadows && i < still.Length; i++)
        {
            ref readonly var draw = ref still[i];
            if (draw.CastsShadow && draw.ShadowRadius > 0 && frustum.Intersects(ShadowCentre(frame, draw), draw.ShadowRadius * 1.5f))
            {
                _sceneryShadows.Add(i, 0);
            }
        }

        Culled = culled;
    }

    private uint FillInstances(RenderFrame frame)
    {
        var meshes = frame.Meshes.AsSpan();
        _instances.Clear();
        for (var s = 0; s < MeshCount; s++)
        {
            Fill(meshes, _opaque[s]);
            Fill(meshes, _ground[s]);
            Fill(meshes, _translucent[s]);
        }

        _identity = _instances.Count;
        _instances.Add() = new InstanceData(Matrix4x4.Identity, Vector4.One);

        // The scenery's shadows right after the others, so both are one draw.
        _shadows.First = _instances.Count;
        AddShadows(frame, meshes, _shadows);
        AddShadows(frame, frame.Scenery.Members.AsSpan(), _sceneryShadows);
        return _instances.Upload();
    }

    private void AddShadows(RenderFrame frame, ReadOnlySpan<MeshDraw> meshes, DrawBucket bucket)
    {
        for (var k = 0; k < bucket.Count; k++)
        {
            ref readonly var draw = ref meshes[bucket[k]];
            var diameter = draw.ShadowRadius * 2;
            var centre = ShadowCentre(frame, draw);
            ref var shadow = ref _instances.Add();
            shadow.Row0 = new Vector4(diameter, 0, 0, 0);
            shadow.Row1 = new Vector4(0, 1, 0, 0);
            shadow.Row2 = new Vector4(0, 0, diameter, 0);
            shadow.Row3 = new Vector4(centre, 1);
            shadow.Color = default;
        }
    }

    private void Fill(ReadOnlySpan<MeshDraw> meshes, DrawBucket bucket)
    {
        bucket.First = _instances.Count;
        for (var k = 0; k < bucket.Count; k++)
        {
            ref readonly var draw = ref meshes[bucket[k]];
            _instances.Add() = new InstanceData(draw.World, draw.Color);
        }
    }

    private static int LevelOf(in Matrix4x4 world, float w, float pixelsPerUnit)
    {
        if (!(w > 1e-3f))
        {
            return 0;
        }

        // Half the widest row: the round part's radius, never less.
        var rows = MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared()));
        return UnitShapes.LevelFor(0.5f * MathF.Sqrt(rows) * pixelsPerUnit / w);
    }

    private static Vector3 ShadowCentre(RenderFrame frame, in MeshDraw draw) =>
        new(draw.World.M41, frame.ShadowPlaneHeight + ShadowLift, draw.World.M43);

    private void DrawPass(uint buffer, DrawBucket[] buckets)
    {
        foreach (var shape in DrawOrder)
        {
            Rlgl.EnableShader(shape is PrimitiveShape.Box or PrimitiveShape.Plane ? _flatProgram.Id : _litProgram.Id);
            for (var level = 0; level < UnitShapes.Levels; level++)
            {
                var s = UnitShapes.At(shape, level);
                var bucket = buckets[s];
                if (bucket.Count > 0)
                {
                    _meshes[s].Draw(buffer, bucket.First, bucket.Count);
                    DrawCalls++;
                }
            }
        }
    }

    private void DrawScenery(uint buffer, in Frustum frustum, bool ground)
    {
        var groups = _scenery.Groups;
        for (var i = 0; i < groups.Count; i++)
        {
            var group = groups[i];
            if (group.Ground != ground || !frustum.Intersects(group.Centre, group.Radius))
            {
                continue;
            }

            Rlgl.EnableShader(group.Flat ? _flatProgram.Id : _litProgram.Id);
            group.Mesh.Draw(buffer, _identity, 1);
            DrawCalls++;
        }
    }

    private void DrawShadows(RenderFrame frame, uint buffer, in Matrix4x4 viewProjectionGl)
    {
        var count = _shadows.Count + _sceneryShadows.Count;
        if (count == 0)
        {
            return;
        }

        Rlgl.EnableShader(_blob.Id);
        Rlgl.SetUniformMatrix(_blobViewProjection, viewProjectionGl);
        SetVec4(_blobColor, new Vector4(0, 0, 0, Math.Min(frame.ShadowOpacity, 1)));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _meshes[UnitShapes.At(PrimitiveShape.Plane, 0)].Draw(buffer, _shadows.First, count);
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableDepthMask();
    }

    private static void SetVec4(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
}
