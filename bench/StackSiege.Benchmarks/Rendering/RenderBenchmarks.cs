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
using StackSiege.Platform.Routines;
using StackSiege.Platform.Input;
using StackSiege.Platform.Gui;
using StackSiege.Platform.Logging;
using StackSiege.Platform.Scenes;

namespace StackSiege.Benchmarks.Rendering;

/// <summary>
/// One frame of 2,000 primitives through our renderer (snapshot refilled, lit shader, render texture
/// scaled into the window) against raylib's own immediate-mode shape calls with its default shader,
/// same window size, vsync off. Needs a display: run under xvfb-run on a headless machine.
/// FPS = 1000 / mean ms; the ratio column is time over the bare loop's (FPS ratio is its inverse).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class RenderBenchmarks
{
    private const int Width = 1280;
    private const int Height = 720;

    private BenchScene.Item[] _items = [];
    private DesktopWindow? _window;
    private RaylibRenderer? _renderer;
    private RenderFrame _frame = new();
    private Camera3D _camera;
    private bool _rawWindow;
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
        _camera = new Camera3D(BenchScene.CameraPosition, BenchScene.CameraTarget, Vector3.UnitY, BenchScene.FieldOfView, CameraProjection.Perspective);
    }

    [GlobalSetup(Targets = [nameof(Renderer), nameof(RendererWithBlobShadows)])]
    public void SetupRenderer()
    {
        _items = BenchScene.Build();
        _window = new DesktopWindow(new WindowOptions { Width = Width, Height = Height, VSyncCount = 0, TargetFrameRate = 0, Title = "bench: renderer" });
        _renderer = new RaylibRenderer();
        _frame = new RenderFrame();
        var forward = Vector3.Normalize(BenchScene.CameraTarget - BenchScene.CameraPosition);
        _frame.Camera = new RenderCamera
        {
            Position = BenchScene.CameraPosition,
            Rotation = Quaternion.CreateFromYawPitchRoll(MathF.Atan2(forward.X, forward.Z), -MathF.Asin(forward.Y), 0),
            FieldOfView = BenchScene.FieldOfView,
            NearClip = 0.01f,
            FarClip = 1000,
        };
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
            Raylib.CloseWindow();
        }
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibLoop()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.BeginMode3D(_camera);
        var items = _items;
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            var color = ToColor(item.Color);
            var p = item.Position;
            switch (item.Shape)
            {
                case PrimitiveShape.Box:
                    Raylib.DrawCube(p, 1, 1, 1, color);
                    break;
                case PrimitiveShape.Sphere:
                    Raylib.DrawSphere(p, 0.5f, color);
                    break;
                case PrimitiveShape.Cylinder:
                    Raylib.DrawCylinder(p - new Vector3(0, 0.5f, 0), 0.5f, 0.5f, 1, 16, color);
                    break;
                case PrimitiveShape.Cone:
                    Raylib.DrawCylinder(p - new Vector3(0, 0.5f, 0), 0, 0.5f, 1, 16, color);
                    break;
                case PrimitiveShape.Capsule:
                    Raylib.DrawCapsule(p - new Vector3(0, 0.5f, 0), p + new Vector3(0, 0.5f, 0), 0.5f, 16, 8, color);
                    break;
                case PrimitiveShape.Plane:
                    Raylib.DrawPlane(p, new Vector2(1, 1), color);
                    break;
            }
        }

        Raylib.EndMode3D();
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

    private static Color ToColor(Vector4 c) => new((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)(c.W * 255));
}
