using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using StackSiege.Desktop.FrameBuilding;
using StackSiege.Desktop.Rendering;
using StackSiege.Desktop.Window;
using StackSiege.Platform.Cameras;
using StackSiege.Platform.Core;
using StackSiege.Platform.Rendering;
using Color = Raylib_cs.Color;

namespace StackSiege.Benchmarks.Rendering;

/// <summary>
/// One frame of 2,000 primitives through our renderer (snapshot refilled, lit shader, render texture
/// scaled into the window) against a bare raylib loop that draws the same meshes from GPU buffers
/// (raylib's DrawMesh) with the same lit shader, light and camera, straight into the window. Same
/// window size, vsync off. Needs a display: run under xvfb-run on a headless machine.
/// FPS = 1000 / mean ms; the ratio column is time over the bare loop's (FPS ratio is its inverse).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class RenderBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;

    // The renderer's lighting, one draw per mesh with its matrix and colour as uniforms, as raylib's DrawMesh sets them.
    private const string BareLitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 viewProjection;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = mat3(matNormal) * vertexNormal;
            gl_Position = viewProjection * (matModel * vec4(vertexPosition, 1.0));
        }
        """;

    private const string BareLitFragment = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, toLight), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambientColor + lightColor * diffuse), colDiffuse.a);
        }
        """;

    private BenchScene.Item[] _items = [];
    private DesktopWindow? _window;
    private RaylibRenderer? _renderer;
    private RenderFrame _frame = new();
    private bool _rawWindow;
    private Shader _bareShader;
    private Material _bareMaterial;
    private Mesh[] _bareMeshes = [];
    private Matrix4x4[] _bareTransforms = [];
    private int[] _bareMesh = [];
    private Color[] _bareColors = [];
    private int _bareViewProjection;
    private World? _world;
    private readonly WorldFrameBuilder _builder = new();

    [GlobalSetup(Targets = [nameof(BareRaylibLoop)])]
    public void SetupBare()
    {
        _items = BenchScene.Build();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "bench: bare raylib");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("no display: run the render benchmarks under xvfb-run");
        }

        _rawWindow = true;
        Raylib.SetTargetFPS(0);

        // The renderer's meshes, shader and light; raylib fills the model, normal and colour uniforms itself.
        _bareMeshes =
        [
            Raylib.GenMeshCube(1, 1, 1),
            Raylib.GenMeshSphere(0.5f, 16, 16),
            Raylib.GenMeshCylinder(0.5f, 1, 16),
            Raylib.GenMeshCone(0.5f, 1, 16),
            Raylib.GenMeshPlane(1, 1, 1, 1),
        ];
        _bareShader = Raylib.LoadShaderFromMemory(BareLitVertex, BareLitFragment);
        _bareMaterial = Raylib.LoadMaterialDefault();
        _bareMaterial.Shader = _bareShader;
        _bareViewProjection = Raylib.GetShaderLocation(_bareShader, "viewProjection");
        var light = new RenderFrame();
        var toLight = Vector3.Normalize(-light.LightDirection);
        Raylib.SetShaderValue(_bareShader, Raylib.GetShaderLocation(_bareShader, "toLight"), toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_bareShader, Raylib.GetShaderLocation(_bareShader, "lightColor"), light.LightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_bareShader, Raylib.GetShaderLocation(_bareShader, "ambientColor"), light.AmbientColor, ShaderUniformDataType.Vec3);

        // A capsule is a cylinder and two spheres, as the renderer draws it.
        var draws = new List<(int Mesh, Matrix4x4 World, Color Color)>();
        foreach (var item in _items)
        {
            var at = Matrix4x4.CreateTranslation(item.Position);
            var color = ToColor(item.Color);
            var down = Matrix4x4.CreateTranslation(0, -0.5f, 0) * at;
            switch (item.Shape)
            {
                case PrimitiveShape.Box: draws.Add((0, at, color)); break;
                case PrimitiveShape.Sphere: draws.Add((1, at, color)); break;
                case PrimitiveShape.Cylinder: draws.Add((2, down, color)); break;
                case PrimitiveShape.Cone: draws.Add((3, down, color)); break;
                case PrimitiveShape.Plane: draws.Add((4, at, color)); break;
                case PrimitiveShape.Capsule:
                    draws.Add((2, down, color));
                    draws.Add((1, Matrix4x4.CreateTranslation(0, 0.5f, 0) * at, color));
                    draws.Add((1, down, color));
                    break;
            }
        }

        _bareMesh = new int[draws.Count];
        _bareTransforms = new Matrix4x4[draws.Count];
        _bareColors = new Color[draws.Count];
        for (var i = 0; i < draws.Count; i++)
        {
            _bareMesh[i] = draws[i].Mesh;
            // raylib's matrices are the transpose of System.Numerics'.
            _bareTransforms[i] = Matrix4x4.Transpose(draws[i].World);
            _bareColors[i] = draws[i].Color;
        }

        _frame = new RenderFrame { Camera = BenchCamera() };
    }

    [GlobalSetup(Targets = [nameof(Renderer), nameof(RendererWithBlobShadows)])]
    public void SetupRenderer()
    {
        _items = BenchScene.Build();
        _window = new DesktopWindow(new WindowOptions { Width = Width, Height = Height, VSyncCount = 0, TargetFrameRate = 0, Title = "bench: renderer" });
        _renderer = new RaylibRenderer();
        _frame = new RenderFrame { Camera = BenchCamera() };
    }

    /// <summary>The same primitives as mesh renderers on 2,000 objects of a world, seen by its main camera.</summary>
    [GlobalSetup(Target = nameof(EngineWorldThroughAdapter))]
    public void SetupEngine()
    {
        SetupRenderer();
        _world = new World(1);
        using (_world.MakeCurrent())
        {
            foreach (var item in _items)
            {
                var go = new GameObject("Item");
                go.Transform.Position = item.Position;
                var mesh = go.AddComponent<MeshRenderer>();
                mesh.Shape = item.Shape;
                mesh.Color = new Platform.Core.Color(item.Color.X, item.Color.Y, item.Color.Z, item.Color.W);
            }

            var eye = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            eye.Transform.Position = _frame.Camera.Position;
            eye.Transform.Rotation = _frame.Camera.Rotation;
            var camera = eye.AddComponent<Camera>();
            camera.FieldOfView = BenchScene.FieldOfView;
            camera.NearClipPlane = 0.01f;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer?.Dispose();
        _window?.Dispose();
        if (_rawWindow)
        {
            foreach (var mesh in _bareMeshes)
            {
                Raylib.UnloadMesh(mesh);
            }

            Raylib.UnloadShader(_bareShader);
            Raylib.CloseWindow();
        }
    }

    [Benchmark(Baseline = true)]
    public unsafe void BareRaylibLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ColorConvert.ToRaylib(_frame.ClearColor));
        var viewProjection = Matrix4x4.Transpose(CameraMath.ViewProjection(_frame.Camera, (float)Width / Height));
        Raylib.SetShaderValueMatrix(_bareShader, _bareViewProjection, viewProjection);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // The renderer's winding: its projection mirrors raylib's, so the front faces are culled.
        Rlgl.SetCullFace(0);
        var material = _bareMaterial;
        var meshes = _bareMeshes;
        for (var i = 0; i < _bareMesh.Length; i++)
        {
            material.Maps[(int)MaterialMapIndex.Albedo].Color = _bareColors[i];
            Raylib.DrawMesh(meshes[_bareMesh[i]], material, _bareTransforms[i]);
        }

        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void Renderer() => DrawFrame(shadows: false);

    [Benchmark]
    public void RendererWithBlobShadows() => DrawFrame(shadows: true);

    /// <summary>One world step, then the adapter fills the frame from the engine's components, it is drawn and the frame ends.</summary>
    [Benchmark]
    public void EngineWorldThroughAdapter()
    {
        var world = _world!;
        world.Step(1 / 60f);
        _window!.BeginFrame();
        _builder.Fill(world, _frame, _window.RenderWidth, _window.RenderHeight);
        _renderer!.Draw(_frame, _window.RenderWidth, _window.RenderHeight);
        _window.EndFrame();
        world.EndFrame();
    }

    private void DrawFrame(bool shadows)
    {
        // Refilled every frame as the engine adapter will do, so its cost is counted too.
        _frame.Clear();
        var items = _items;
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            _frame.AddMesh(item.Shape, Matrix4x4.CreateTranslation(item.Position), item.Color, shadows && item.Shape != PrimitiveShape.Plane ? 0.6f : 0);
        }

        _window!.BeginFrame();
        _renderer!.Draw(_frame, _window.RenderWidth, _window.RenderHeight);
        _window.EndFrame();
    }

    private static RenderCamera BenchCamera()
    {
        var forward = Vector3.Normalize(BenchScene.CameraTarget - BenchScene.CameraPosition);
        return new RenderCamera
        {
            Position = BenchScene.CameraPosition,
            Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), -MathF.Asin(forward.Y), 0),
            FieldOfView = BenchScene.FieldOfView,
            NearClip = 0.01f,
            FarClip = 1000,
        };
    }

    private static Color ToColor(Vector4 c) => new((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));
}
