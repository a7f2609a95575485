using System.Numerics;
using Raylib_cs;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Draws the frame's meshes with the lit shader: opaque ones first, then the blob shadows, then the
/// translucent ones blended without writing depth. Owns the unit meshes and both shaders.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    // rlgl's cull-face modes.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private const int ShapeCount = 6;
    private const int SphereDetail = 16;
    private const float ShadowLift = 0.02f;

    private static readonly Matrix4x4 BaseToCentre = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private static readonly Matrix4x4 CapsuleTop = Matrix4x4.CreateTranslation(0, 0.5f, 0);
    private static readonly Matrix4x4 CapsuleBottom = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    private readonly Mesh _box;
    private readonly Mesh _sphere;
    private readonly Mesh _cylinder;
    private readonly Mesh _cone;
    private readonly Mesh _plane;

    private readonly Shader _lit;
    private readonly int _litViewProjection;
    private readonly int _litModel;
    private readonly int _litNormal;
    private readonly int _litColor;
    private readonly int _litToLight;
    private readonly int _litLightColor;
    private readonly int _litAmbient;

    private readonly Shader _blob;
    private readonly int _blobViewProjection;
    private readonly int _blobModel;
    private readonly int _blobColor;

    // Draw indices per shape, split opaque / translucent, refilled every frame.
    private readonly int[][] _opaque = new int[ShapeCount][];
    private readonly int[] _opaqueCount = new int[ShapeCount];
    private readonly int[][] _translucent = new int[ShapeCount][];
    private readonly int[] _translucentCount = new int[ShapeCount];

    public SceneDrawer()
    {
        for (var i = 0; i < ShapeCount; i++)
        {
            _opaque[i] = new int[64];
            _translucent[i] = new int[16];
        }

        _box = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, SphereDetail, SphereDetail);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1, SphereDetail);
        _cone = Raylib.GenMeshCone(0.5f, 1, SphereDetail);
        _plane = Raylib.GenMeshPlane(1, 1, 1, 1);

        _lit = LoadShader(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _litViewProjection = Raylib.GetShaderLocation(_lit, "viewProjection");
        _litModel = Raylib.GetShaderLocation(_lit, "matModel");
        _litNormal = Raylib.GetShaderLocation(_lit, "matNormal");
        _litColor = Raylib.GetShaderLocation(_lit, "colDiffuse");
        _litToLight = Raylib.GetShaderLocation(_lit, "toLight");
        _litLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _litAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");

        _blob = LoadShader(Shaders.BlobVertex, Shaders.BlobFragment, "blob shadow");
        _blobViewProjection = Raylib.GetShaderLocation(_blob, "viewProjection");
        _blobModel = Raylib.GetShaderLocation(_blob, "matModel");
        _blobColor = Raylib.GetShaderLocation(_blob, "colDiffuse");
    }

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    public void Draw(RenderFrame frame, in Matrix4x4 viewProjection)
    {
        DrawCalls = 0;
        Bucket(frame);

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

        DrawPass(frame, _opaque, _opaqueCount);

        DrawShadows(frame, viewProjectionGl);

        Rlgl.EnableShader(_lit.Id);
        Rlgl.DisableDepthMask();
        DrawPass(frame, _translucent, _translucentCount);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_blob);
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_cone);
        Raylib.UnloadMesh(_plane);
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

    private void Bucket(RenderFrame frame)
    {
        Array.Clear(_opaqueCount);
        Array.Clear(_translucentCount);
        var meshes = frame.Meshes.AsSpan();
        for (var i = 0; i < meshes.Length; i++)
        {
            ref readonly var draw = ref meshes[i];
            var shape = (int)draw.Shape;
            if ((uint)shape >= ShapeCount || !(draw.Color.W > 0))
            {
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
    }

    private void DrawPass(RenderFrame frame, int[][] buckets, int[] counts)
    {
        var meshes = frame.Meshes.AsSpan();
        DrawBucket(meshes, _box, buckets[(int)PrimitiveShape.Box], counts[(int)PrimitiveShape.Box], Matrix4x4.Identity);
        DrawBucket(meshes, _plane, buckets[(int)PrimitiveShape.Plane], counts[(int)PrimitiveShape.Plane], Matrix4x4.Identity);
        DrawBucket(meshes, _cone, buckets[(int)PrimitiveShape.Cone], counts[(int)PrimitiveShape.Cone], BaseToCentre);

        var capsules = buckets[(int)PrimitiveShape.Capsule];
        var capsuleCount = counts[(int)PrimitiveShape.Capsule];
        DrawBucket(meshes, _cylinder, buckets[(int)PrimitiveShape.Cylinder], counts[(int)PrimitiveShape.Cylinder], BaseToCentre);
        DrawBucket(meshes, _cylinder, capsules, capsuleCount, BaseToCentre);

        DrawBucket(meshes, _sphere, buckets[(int)PrimitiveShape.Sphere], counts[(int)PrimitiveShape.Sphere], Matrix4x4.Identity);
        DrawBucket(meshes, _sphere, capsules, capsuleCount, CapsuleTop);
        DrawBucket(meshes, _sphere, capsules, capsuleCount, CapsuleBottom);
    }

    private void DrawBucket(ReadOnlySpan<MeshDraw> meshes, in Mesh mesh, int[] bucket, int count, in Matrix4x4 local)
    {
        if (count == 0)
        {
            return;
        }

        var identityLocal = local.IsIdentity;
        Rlgl.EnableVertexArray(mesh.VaoId);
        for (var i = 0; i < count; i++)
        {
            ref readonly var draw = ref meshes[bucket[i]];
            var world = identityLocal ? draw.World : local * draw.World;
            Rlgl.SetUniformMatrix(_litModel, Matrix4x4.Transpose(world));
            Rlgl.SetUniformMatrix(_litNormal, Matrix4x4.Transpose(CameraMath.NormalMatrix(world)));
            SetVec4(_litColor, draw.Color);
            Submit(mesh);
        }
    }

    private void DrawShadows(RenderFrame frame, in Matrix4x4 viewProjectionGl)
    {
        if (!(frame.ShadowOpacity > 0))
        {
            return;
        }

        var meshes = frame.Meshes.AsSpan();
        var started = false;
        for (var i = 0; i < meshes.Length; i++)
        {
            ref readonly var draw = ref meshes[i];
            if (!draw.CastsShadow || !(draw.ShadowRadius > 0))
            {
                continue;
            }

            if (!started)
            {
                started = true;
                Rlgl.EnableShader(_blob.Id);
                Rlgl.SetUniformMatrix(_blobViewProjection, viewProjectionGl);
                SetVec4(_blobColor, new Vector4(0, 0, 0, Math.Min(frame.ShadowOpacity, 1)));
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.EnableVertexArray(_plane.VaoId);
            }

            var diameter = draw.ShadowRadius * 2;
            var model = Matrix4x4.CreateScale(diameter, 1, diameter)
                * Matrix4x4.CreateTranslation(draw.World.M41, frame.ShadowPlaneHeight + ShadowLift, draw.World.M43);
            Rlgl.SetUniformMatrix(_blobModel, Matrix4x4.Transpose(model));
            Submit(_plane);
        }

        if (started)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
            Rlgl.EnableDepthMask();
        }
    }

    private void Submit(in Mesh mesh)
    {
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }

        DrawCalls++;
    }

    private static void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static void SetVec4(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);
}
