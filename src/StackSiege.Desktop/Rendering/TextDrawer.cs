using System.Numerics;
using System.Text;
using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Draws and measures text through one reused UTF-8 buffer: Raylib-cs' string overloads allocate a
/// native copy per call, which would be garbage every frame.
/// </summary>
internal sealed unsafe class TextDrawer
{
    private readonly Font _font;
    private byte[] _buffer = new byte[256];

    public TextDrawer(Font font)
    {
        _font = font;
    }

    /// <summary>Text draws since the counter was last reset (one per copy of a text, outline copies included).</summary>
    public int Draws { get; set; }

    public Vector2 Measure(string text, float size)
    {
        Encode(text);
        fixed (byte* p = _buffer)
        {
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(string text, Vector2 position, float size, Color color)
    {
        Encode(text);
        Draws++;
        fixed (byte* p = _buffer)
        {
            Raylib.DrawTextEx(_font, (sbyte*)p, position, size, Spacing(size), color);
        }
    }

    /// <summary>Shadow, then outline, then the text itself, at a pixel position already aligned.</summary>
    public void DrawStyled(string text, Vector2 position, float size, Color color, float outlineWidth, Color outline, Vector2 shadowOffset, Color shadow)
    {
        if (shadowOffset != Vector2.Zero && shadow.A > 0)
        {
            Draw(text, position + shadowOffset, size, shadow);
        }

        if (outlineWidth > 0 && outline.A > 0)
        {
            var w = outlineWidth;
            Draw(text, position + new Vector2(-w, 0), size, outline);
            Draw(text, position + new Vector2(w, 0), size, outline);
            Draw(text, position + new Vector2(0, -w), size, outline);
            Draw(text, position + new Vector2(0, w), size, outline);
            Draw(text, position + new Vector2(-w, -w), size, outline);
            Draw(text, position + new Vector2(w, -w), size, outline);
            Draw(text, position + new Vector2(-w, w), size, outline);
            Draw(text, position + new Vector2(w, w), size, outline);
        }

        Draw(text, position, size, color);
    }

    private static float Spacing(float size) => size * 0.02f;

    private void Encode(string text)
    {
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _buffer.Length)
        {
            _buffer = new byte[Math.Max(needed, _buffer.Length * 2)];
        }

        var written = Encoding.UTF8.GetBytes(text, _buffer);
        _buffer[written] = 0;
    }
}
