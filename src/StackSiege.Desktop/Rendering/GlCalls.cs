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
    private const uint ClipDistance0 = 0x3000;

    private readonly delegate* unmanaged<uint, void> _clear;
    private readonly delegate* unmanaged<uint, void> _enable;
    private readonly delegate* unmanaged<uint, void> _disable;

    public GlCalls()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib))
        {
            return;
        }

        _clear = Find(raylib, "glad_glClear");
        _enable = Find(raylib, "glad_glEnable");
        _disable = Find(raylib, "glad_glDisable");
    }

    /// <summary>True where raylib's GL loader was found: otherwise raylib's own calls stand in.</summary>
    public bool IsNative => _clear != null;

    /// <summary>True where the first clip distance can be switched on and off.</summary>
    public bool CanClip => _enable != null && _disable != null;

    /// <summary>Switches the vertex shaders' first clip distance on or off (when <see cref="CanClip"/>).</summary>
    public void SetClipping(bool on)
    {
        if (CanClip)
        {
            (on ? _enable : _disable)(ClipDistance0);
        }
    }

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

    // The loader keeps each function in an exported pointer variable, filled in when the context was made.
    private static delegate* unmanaged<uint, void> Find(IntPtr library, string name) =>
        NativeLibrary.TryGetExport(library, name, out var slot) ? *(delegate* unmanaged<uint, void>*)slot : null;
}
