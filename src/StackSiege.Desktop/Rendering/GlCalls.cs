using System.Runtime.InteropServices;
using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// The few OpenGL calls rlgl leaves out, taken from the function pointers raylib's own GL loader filled in (it
/// exports them where the platform's library exports every symbol); where they are not found, raylib's own call
/// stands in.
/// </summary>
internal sealed unsafe class GlCalls
{
    private const uint ColorBufferBit = 0x4000;
    private const uint DepthBufferBit = 0x100;
    private const uint StencilBufferBit = 0x400;

    private readonly delegate* unmanaged<uint, void> _clear;

    public GlCalls()
    {
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glClear", out var slot))
        {
            _clear = *(delegate* unmanaged<uint, void>*)slot;
        }
    }

    /// <summary>True where raylib's GL loader was found: otherwise raylib's own calls stand in.</summary>
    public bool IsNative => _clear != null;

    /// <summary>
    /// Clears colour, depth and stencil in one. Clearing the depth alone would keep the stencil bits that share
    /// its words, and a software driver then reads and rewrites every pixel's word instead of filling it.
    /// </summary>
    public void ClearAll(Color color)
    {
        if (_clear == null)
        {
            Raylib.ClearBackground(color);
            return;
        }

        Rlgl.ClearColor(color.R, color.G, color.B, color.A);
        _clear(ColorBufferBit | DepthBufferBit | StencilBufferBit);
    }
}
