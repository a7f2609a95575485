using System.Numerics;
using Raylib_cs;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Draws the frame's meshes lit: the still ground's level layers first, painted lowest first without a depth test,
/// then the opaque meshes (nearest first, the rest of the ground last) cut off where a layer hides them, then the blob
/// shadows, then the translucent ones blended without writing depth. Every shape at each of its details is one
/// instanced draw per pass, its instances' matrices and colours in one buffer; what lies outside the
/// camera's view is left out, and round shapes small on screen take a coarser mesh. Where the layers cannot be
/// painted so (no clip distance to be had, or the camera not above them all) they are drawn with the ground.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    // rlgl's cull-face modes.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private const float ShadowLift = 0.02f;

    // Layer tops closer than this are one height: neither cuts the other.
    private const float Flush = 1e-4f;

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
    private readonly GroundClip _blobGround;
    private readonly GlCalls _gl;

    // The layers' bounds as the shaders take them, and how many of them this frame paints first.
    private readonly Vector4[] _layerRects = new Vector4[GroundClip.MaxLayers];
    private readonly float[] _layerTops = new float[GroundClip.MaxLayers];
    private int _layerCount;
    private int _layerFirst;
    private bool _layered;

    // What this frame paints of the layers, in order: whole layers, or their tops' parts beyond the clear's layer.
    private readonly LayerPaint[] _paint = new LayerPaint[GroundClip.MaxLayers * 4];
    private int _paintCount;
    private int _paintFirst;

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

    public SceneDrawer(GlCalls gl)
    {
        _gl = gl;
        _litProgram = new LitProgram(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _flatProgram = new LitProgram(Shaders.FlatVertex, Shaders.FlatFragment, "flat lit");
        _blob = LitProgram.Load(Shaders.BlobVertex, Shaders.BlobFragment, "blob shadow");
        _blobViewProjection = Raylib.GetShaderLocation(_blob, "viewProjection");
        _blobColor = Raylib.GetShaderLocation(_blob, "colDiffuse");
        _blobGround = new GroundClip(_blob);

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

    /// <summary>Ground layers the last <see cref="Draw"/> painted first, without a depth test.</summary>
    public int LayersPainted { get; private set; }

    /// <summary>Off, the ground layers are always drawn with the rest of the ground (to compare pictures).</summary>
    public bool PaintsLayers { get; set; } = true;

    /// <summary>
    /// Readies the frame and answers the colour to clear to: the sky, or the ground's where a ground layer fills the
    /// whole view (then it and those under it need no painting). <see cref="Draw"/> follows with the same frame.
    /// </summary>
    public Color Begin(RenderFrame frame, in Matrix4x4 viewProjection)
    {
        if (!_scenery.IsBakedFrom(frame.Scenery))
        {
            _scenery.Bake(frame.Scenery, _geometry, GroundRadius);
        }

        _layered = SetLayers(frame);
        _paintCount = 0;
        var layers = _scenery.Layers;
        if (!_layered || !Matrix4x4.Invert(viewProjection, out var inverse))
        {
            return ColorConvert.ToRaylib(frame.ClearColor);
        }

        var covering = -1;
        for (var i = layers.Count - 1; i >= 0 && covering < 0; i--)
        {
            covering = CoversView(layers[i], inverse) ? i : -1;
        }

        if (covering < 0)
        {
            return ColorConvert.ToRaylib(frame.ClearColor);
        }

        // The highest layer under the middle of the view most likely fills most of it: it becomes the clear, and the
        // ones from the covering layer up to it are painted only where they reach out beyond it.
        var middle = covering;
        var centreNear = Unproject(new Vector4(0, 0, -1, 1), inverse);
        var centreFar = Unproject(new Vector4(0, 0, 1, 1), inverse);
        for (var i = layers.Count - 1; i > covering && middle == covering; i--)
        {
            middle = LooksAt(layers[i], centreNear, centreFar) ? i : covering;
        }

        for (var i = covering; i < middle; i++)
        {
            AddPieces(i, layers[i].Rect, layers[middle].Rect);
        }

        for (var i = middle + 1; i < layers.Count; i++)
        {
            _paint[_paintCount++] = new LayerPaint(i, layers[i].Shape, layers[i].World);
        }

        return ColorConvert.ToRaylib(TopColor(frame, layers[middle].Color));
    }

    /// <param name="height">The target's height in pixels, which decides how much detail a round shape needs.</param>
    public void Draw(RenderFrame frame, in Matrix4x4 viewProjection, int height)
    {
        DrawCalls = 0;
        var frustum = new Frustum(viewProjection);
        var pixelsPerUnit = height * 0.5f / MathF.Tan(frame.Camera.FieldOfView * MathF.PI / 360f);
        Bucket(frame, frustum, viewProjection, pixelsPerUnit);
        var buffer = FillInstances(frame);
        var layered = _layered;

        // Flush the 2D batch so its state does not leak into ours.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var viewProjectionGl = Matrix4x4.Transpose(viewProjection);
        var toLight = -frame.LightDirection;
        toLight = toLight == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(toLight);
        var rects = _layerRects.AsSpan(0, _layerCount);
        var tops = _layerTops.AsSpan(0, _layerCount);
        _flatProgram.Begin(viewProjectionGl, toLight, frame.LightColor, frame.AmbientColor, rects, tops);
        _litProgram.Begin(viewProjectionGl, toLight, frame.LightColor, frame.AmbientColor, rects, tops);

        // Opaque pixels replace what is behind them: blending them would only cost a read of every pixel.
        Rlgl.DisableColorBlend();
        LayersPainted = 0;
        if (layered)
        {
            // Nothing is drawn yet, and each layer lies over the ones before it: testing or writing depth for the
            // screen's widest surfaces would cost more than all the rest of the scene.
            Rlgl.DisableDepthTest();
            _gl.SetClipping(true);
            LayersPainted = PaintLayers(buffer, frustum);
            _flatProgram.SetLayers(rects, tops);
            Rlgl.EnableDepthTest();
        }

        DrawPass(buffer, _opaque);
        DrawScenery(buffer, frustum, ground: false);
        DrawPass(buffer, _ground);
        DrawScenery(buffer, frustum, ground: true);
        if (!layered)
        {
            DrawLayers(buffer, frustum);
        }

        Rlgl.EnableColorBlend();

        DrawShadows(frame, buffer, viewProjectionGl, rects, tops);

        Rlgl.DisableDepthMask();
        DrawPass(buffer, _translucent);
        _gl.SetClipping(false);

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

        _layerFirst = _instances.Count;
        var layers = _scenery.Layers;
        for (var i = 0; i < layers.Count; i++)
        {
            _instances.Add() = new InstanceData(layers[i].World, layers[i].Color);
        }

        _paintFirst = _instances.Count;
        for (var k = 0; k < _paintCount; k++)
        {
            _instances.Add() = new InstanceData(_paint[k].World, layers[_paint[k].Layer].Color);
        }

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

    // Painted first only with the camera above them all, where their tops face it and hide what lies inside them.
    private bool SetLayers(RenderFrame frame)
    {
        var layers = _scenery.Layers;
        var layered = PaintsLayers && _gl.CanClip && layers.Count > 0;
        for (var i = 0; layered && i < layers.Count; i++)
        {
            layered = frame.Camera.Position.Y > layers[i].Top;
        }

        _layerCount = layered ? layers.Count : 0;
        for (var i = 0; i < _layerCount; i++)
        {
            _layerRects[i] = layers[i].Rect;
            _layerTops[i] = layers[i].Top;
        }

        return layered;
    }

    // Painted first, each layer is cut by the lower ones only, as the depth test would cut it: where it sinks into
    // them. Drawn with the rest of the ground, none are set.
    private int PaintLayers(uint buffer, in Frustum frustum)
    {
        var layers = _scenery.Layers;
        var drawn = 0;
        Rlgl.EnableShader(_flatProgram.Id);
        for (var k = 0; k < _paintCount; k++)
        {
            ref readonly var paint = ref _paint[k];
            var centre = new Vector3(paint.World.M41, paint.World.M42, paint.World.M43);
            if (!frustum.Intersects(centre, Frustum.WorldRadius(paint.World, 0.87f)))
            {
                continue;
            }

            var below = 0;
            while (below < _layerCount && _layerTops[below] < layers[paint.Layer].Top - Flush)
            {
                below++;
            }

            _flatProgram.SetLayers(_layerRects.AsSpan(0, below), _layerTops.AsSpan(0, below));
            _meshes[UnitShapes.At(paint.Shape, 0)].Draw(buffer, _paintFirst + k, 1);
            DrawCalls++;
            drawn++;
        }

        return drawn;
    }

    // With the rest of the ground, tested for depth like it.
    private void DrawLayers(uint buffer, in Frustum frustum)
    {
        var layers = _scenery.Layers;
        Rlgl.EnableShader(_flatProgram.Id);
        for (var i = 0; i < layers.Count; i++)
        {
            if (frustum.Intersects(layers[i].Centre, layers[i].Radius))
            {
                _meshes[UnitShapes.At(layers[i].Shape, 0)].Draw(buffer, _layerFirst + i, 1);
                DrawCalls++;
            }
        }
    }

    // The layer's top where it reaches beyond the clear's: up to four strips of it, flat planes at its top; all of it
    // where the two do not meet.
    private void AddPieces(int layer, Vector4 rect, Vector4 clear)
    {
        var top = _scenery.Layers[layer].Top;
        var inner = new Vector4(MathF.Max(rect.X, clear.X), MathF.Max(rect.Y, clear.Y), MathF.Min(rect.Z, clear.Z), MathF.Min(rect.W, clear.W));
        if (!(inner.X < inner.Z && inner.Y < inner.W))
        {
            _paint[_paintCount++] = new LayerPaint(layer, _scenery.Layers[layer].Shape, _scenery.Layers[layer].World);
            return;
        }

        AddPiece(layer, top, new Vector4(rect.X, rect.Y, inner.X, rect.W));
        AddPiece(layer, top, new Vector4(inner.Z, rect.Y, rect.Z, rect.W));
        AddPiece(layer, top, new Vector4(inner.X, rect.Y, inner.Z, inner.Y));
        AddPiece(layer, top, new Vector4(inner.X, inner.W, inner.Z, rect.W));
    }

    private void AddPiece(int layer, float top, Vector4 rect)
    {
        var (width, depth) = (rect.Z - rect.X, rect.W - rect.Y);
        if (width > 0 && depth > 0)
        {
            var world = Matrix4x4.CreateScale(width, 1, depth) * Matrix4x4.CreateTranslation((rect.X + rect.Z) / 2, top, (rect.Y + rect.W) / 2);
            _paint[_paintCount++] = new LayerPaint(layer, PrimitiveShape.Plane, world);
        }
    }

    // True when the line from near to far crosses the layer's top inside its rectangle, between the two.
    private static bool LooksAt(in GroundLayer layer, Vector3 near, Vector3 far)
    {
        if (!(near.Y > layer.Top) || !(far.Y < layer.Top))
        {
            return false;
        }

        var hit = Vector3.Lerp(near, far, (near.Y - layer.Top) / (near.Y - far.Y));
        return hit.X > layer.Rect.X && hit.X < layer.Rect.Z && hit.Z > layer.Rect.Y && hit.Z < layer.Rect.W;
    }

    private readonly record struct LayerPaint(int Layer, PrimitiveShape Shape, Matrix4x4 World);

    // True when every corner of the view looks down onto the layer's top, between the near and far planes: then
    // so does every pixel, and the top fills the whole picture.
    private static bool CoversView(in GroundLayer layer, in Matrix4x4 inverseViewProjection)
    {
        for (var corner = 0; corner < 4; corner++)
        {
            var x = (corner & 1) == 0 ? -1f : 1f;
            var y = (corner & 2) == 0 ? -1f : 1f;
            var near = Unproject(new Vector4(x, y, -1, 1), inverseViewProjection);
            var far = Unproject(new Vector4(x, y, 1, 1), inverseViewProjection);
            if (!(near.Y > layer.Top) || !(far.Y < layer.Top))
            {
                return false;
            }

            var hit = Vector3.Lerp(near, far, (near.Y - layer.Top) / (near.Y - far.Y));
            var rect = layer.Rect;
            if (!(hit.X > rect.X && hit.X < rect.Z && hit.Z > rect.Y && hit.Z < rect.W))
            {
                return false;
            }
        }

        return true;
    }

    private static Vector3 Unproject(Vector4 ndc, in Matrix4x4 inverseViewProjection)
    {
        var p = Vector4.Transform(ndc, inverseViewProjection);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    // The flat shader's colour for a face looking straight up.
    private static Vector4 TopColor(RenderFrame frame, Vector4 color)
    {
        var toLight = -frame.LightDirection;
        toLight = toLight == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(toLight);
        var lit = new Vector3(color.X, color.Y, color.Z) * (frame.AmbientColor + frame.LightColor * MathF.Max(toLight.Y, 0));
        return new Vector4(lit, color.W);
    }

    private void DrawShadows(RenderFrame frame, uint buffer, in Matrix4x4 viewProjectionGl, ReadOnlySpan<Vector4> layerRects, ReadOnlySpan<float> layerTops)
    {
        var count = _shadows.Count + _sceneryShadows.Count;
        if (count == 0)
        {
            return;
        }

        Rlgl.EnableShader(_blob.Id);
        Rlgl.SetUniformMatrix(_blobViewProjection, viewProjectionGl);
        _blobGround.Set(layerRects, layerTops);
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
