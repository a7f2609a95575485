using System.Numerics;
using Raylib_cs;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Draws the frame's meshes with the lit shader: opaque ones first, then the blob shadows, then the
/// translucent ones blended without writing depth. Every shape is one instanced draw per pass, its
/// instances' matrices and colours in one buffer; what lies outside the camera's view is left out.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    // rlgl's cull-face modes.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private const float ShadowLift = 0.02f;

    // Opaque shapes in the order they have always been drawn in; translucent ones follow the same order.
    private static readonly PrimitiveShape[] DrawOrder =
        [PrimitiveShape.Box, PrimitiveShape.Plane, PrimitiveShape.Cone, PrimitiveShape.Cylinder, PrimitiveShape.Capsule, PrimitiveShape.Sphere];

    private readonly ShapeGeometry[] _geometry;
    private readonly GpuMesh[] _meshes = new GpuMesh[UnitShapes.Count];

    private readonly Shader _lit;
    private readonly int _litViewProjection;
    private readonly int _litToLight;
    private readonly int _litLightColor;
    private readonly int _litAmbient;

    private readonly Shader _blob;
    private readonly int _blobViewProjection;
    private readonly int _blobColor;

    private readonly InstanceRing _instances = new();

    // Per shape: the frame's draws that are in view, opaque and translucent; then the shadows in view.
    private readonly int[][] _opaque = new int[UnitShapes.Count][];
    private readonly int[] _opaqueCount = new int[UnitShapes.Count];
    private readonly int[][] _translucent = new int[UnitShapes.Count][];
    private readonly int[] _translucentCount = new int[UnitShapes.Count];
    private int[] _shadows = new int[64];
    private int _shadowCount;

    // Where each run starts in the frame's instance buffer.
    private readonly int[] _opaqueFirst = new int[UnitShapes.Count];
    private readonly int[] _translucentFirst = new int[UnitShapes.Count];
    private int _shadowFirst;

    public SceneDrawer()
    {
        _lit = LoadShader(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _blob = LoadShader(Shaders.BlobVertex, Shaders.BlobFragment, "blob shadow");
        _litViewProjection = Raylib.GetShaderLocation(_lit, "viewProjection");
        _litToLight = Raylib.GetShaderLocation(_lit, "toLight");
        _litLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _litAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _blobViewProjection = Raylib.GetShaderLocation(_blob, "viewProjection");
        _blobColor = Raylib.GetShaderLocation(_blob, "colDiffuse");

        _geometry = UnitShapes.Build();
        for (var i = 0; i < UnitShapes.Count; i++)
        {
            _opaque[i] = new int[64];
            _translucent[i] = new int[16];
            var shape = _geometry[i];
            var white = new Color[shape.VertexCount];
            Array.Fill(white, Color.White);
            _meshes[i] = new GpuMesh(shape.Positions, shape.Normals, shape.TexCoords, white);
        }
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Meshes of the last <see cref="Draw"/> left out as out of view.</summary>
    public int Culled { get; private set; }

    public void Draw(RenderFrame frame, in Matrix4x4 viewProjection)
    {
        DrawCalls = 0;
        var frustum = new Frustum(viewProjection);
        Bucket(frame, frustum);
        var buffer = FillInstances(frame);

        // Flush the 2D batch so its state does not leak into ours.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var viewProjectionGl = Matrix4x4.Transpose(viewProjection);
        Rlgl.EnableShader(_lit.Id);
        Rlgl.SetUniformMatrix(_litViewProjection, viewProjectionGl);
        var toLight = -frame.LightDirection;
        toLight = toLight == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(toLight);
        SetVec3(_litToLight, toLight);
        SetVec3(_litLightColor, frame.LightColor);
        SetVec3(_litAmbient, frame.AmbientColor);

        DrawPass(buffer, _opaqueFirst, _opaqueCount);

        DrawShadows(frame, buffer, viewProjectionGl);

        Rlgl.EnableShader(_lit.Id);
        Rlgl.DisableDepthMask();
        DrawPass(buffer, _translucentFirst, _translucentCount);

        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_blob);
        foreach (var mesh in _meshes)
        {
            mesh.Dispose();
        }

        _instances.Dispose();
    }

    private static Shader LoadShader(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"the {name} shader did not compile or link; OpenGL 3.3 is required (see the log above)");
        }

        return shader;
    }

    private static void Append(ref int[] bucket, ref int count, int index)
    {
        if (count == bucket.Length)
        {
            Array.Resize(ref bucket, bucket.Length * 2);
        }

        bucket[count++] = index;
    }

    private void Bucket(RenderFrame frame, in Frustum frustum)
    {
        Array.Clear(_opaqueCount);
        Array.Clear(_translucentCount);
        _shadowCount = 0;
        var culled = 0;
        var shadows = frame.ShadowOpacity > 0;
        var meshes = frame.Meshes.AsSpan();
        for (var i = 0; i < meshes.Length; i++)
        {
            ref readonly var draw = ref meshes[i];
            if (shadows && draw.CastsShadow && draw.ShadowRadius > 0
                && frustum.Intersects(ShadowCentre(frame, draw), draw.ShadowRadius * 1.5f))
            {
                Append(ref _shadows, ref _shadowCount, i);
            }

            var shape = (int)draw.Shape;
            if ((uint)shape >= UnitShapes.Count || !(draw.Color.W > 0))
            {
                continue;
            }

            var centre = new Vector3(draw.World.M41, draw.World.M42, draw.World.M43);
            if (!frustum.Intersects(centre, Frustum.WorldRadius(draw.World, _geometry[shape].Radius)))
            {
                culled++;
                continue;
            }

            if (draw.Color.W >= 1)
            {
                Append(ref _opaque[shape], ref _opaqueCount[shape], i);
            }
            else
            {
                Append(ref _translucent[shape], ref _translucentCount[shape], i);
            }
        }

        Culled = culled;
    }

    private uint FillInstances(RenderFrame frame)
    {
        var meshes = frame.Meshes.AsSpan();
        _instances.Clear();
        for (var s = 0; s < UnitShapes.Count; s++)
        {
            _opaqueFirst[s] = _instances.Count;
            for (var k = 0; k < _opaqueCount[s]; k++)
            {
                ref readonly var draw = ref meshes[_opaque[s][k]];
                _instances.Add() = new InstanceData(draw.World, draw.Color);
            }

            _translucentFirst[s] = _instances.Count;
            for (var k = 0; k < _translucentCount[s]; k++)
            {
                ref readonly var draw = ref meshes[_translucent[s][k]];
                _instances.Add() = new InstanceData(draw.World, draw.Color);
            }
        }

        _shadowFirst = _instances.Count;
        for (var k = 0; k < _shadowCount; k++)
        {
            ref readonly var draw = ref meshes[_shadows[k]];
            var diameter = draw.ShadowRadius * 2;
            var centre = ShadowCentre(frame, draw);
            ref var shadow = ref _instances.Add();
            shadow.Row0 = new Vector4(diameter, 0, 0, 0);
            shadow.Row1 = new Vector4(0, 1, 0, 0);
            shadow.Row2 = new Vector4(0, 0, diameter, 0);
            shadow.Row3 = new Vector4(centre, 1);
            shadow.Color = default;
        }

        return _instances.Upload();
    }

    private static Vector3 ShadowCentre(RenderFrame frame, in MeshDraw draw) =>
        new(draw.World.M41, frame.ShadowPlaneHeight + ShadowLift, draw.World.M43);

    private void DrawPass(uint buffer, int[] first, int[] counts)
    {
        foreach (var shape in DrawOrder)
        {
            var s = (int)shape;
            if (counts[s] > 0)
            {
                _meshes[s].Draw(buffer, first[s], counts[s]);
                DrawCalls++;
            }
        }
    }

    private void DrawShadows(RenderFrame frame, uint buffer, in Matrix4x4 viewProjectionGl)
    {
        if (_shadowCount == 0)
        {
            return;
        }

        Rlgl.EnableShader(_blob.Id);
        Rlgl.SetUniformMatrix(_blobViewProjection, viewProjectionGl);
        SetVec4(_blobColor, new Vector4(0, 0, 0, Math.Min(frame.ShadowOpacity, 1)));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        _meshes[(int)PrimitiveShape.Plane].Draw(buffer, _shadowFirst, _shadowCount);
        DrawCalls++;
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableDepthMask();
    }

    private static void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static void SetVec4(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
}
