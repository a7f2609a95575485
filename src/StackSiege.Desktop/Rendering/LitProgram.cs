using System.Numerics;
using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

/// <summary>One of the instanced lit shaders with its uniforms: the camera and the frame's light.</summary>
internal sealed unsafe class LitProgram : IDisposable
{
    private readonly Shader _shader;
    private readonly int _viewProjection;
    private readonly int _toLight;
    private readonly int _lightColor;
    private readonly int _ambient;
    private readonly GroundClip _ground;

    public LitProgram(string vertex, string fragment, string name)
    {
        _shader = Load(vertex, fragment, name);
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        _toLight = Raylib.GetShaderLocation(_shader, "toLight");
        _lightColor = Raylib.GetShaderLocation(_shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _ground = new GroundClip(_shader);
    }

    public uint Id => _shader.Id;

    public static Shader Load(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"the {name} shader did not compile or link; OpenGL 3.3 is required (see the log above)");
        }

        return shader;
    }

    /// <summary>Binds the program and gives it the frame's camera, light and ground layers; they stay until the next frame.</summary>
    public void Begin(in Matrix4x4 viewProjectionGl, Vector3 toLight, Vector3 lightColor, Vector3 ambient, ReadOnlySpan<Vector4> layerRects, ReadOnlySpan<float> layerTops)
    {
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProjection, viewProjectionGl);
        SetVec3(_toLight, toLight);
        SetVec3(_lightColor, lightColor);
        SetVec3(_ambient, ambient);
        _ground.Set(layerRects, layerTops);
    }

    /// <summary>Sets the ground layers on the program, which must be bound.</summary>
    public void SetLayers(ReadOnlySpan<Vector4> layerRects, ReadOnlySpan<float> layerTops) => _ground.Set(layerRects, layerTops);

    public void Dispose() => Raylib.UnloadShader(_shader);

    private static void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);
}
