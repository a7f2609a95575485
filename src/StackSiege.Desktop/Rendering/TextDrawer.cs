using System.Numerics;
using System.Text;
using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Draws and measures text. Glyphs are laid out as raylib's DrawTextEx lays them out, one quad each; an outlined
/// text's glyphs carry their outline and go through the outline shader, which paints both, so outlined text costs
/// one copy, not one per outline offset. Outlined texts in a row share one run of that shader and plain text keeps
/// raylib's own; shapes go in a run of the flat shape shader (<see cref="BeginShapes"/>), which reads no texture for
/// pixels that raylib's would multiply by white. A text switches the run it needs itself; a drawer begins the shapes'
/// run before its shapes, or leaves them to raylib's shader, which paints them the same. Measuring goes through one
/// reused UTF-8 buffer: Raylib-cs' string overloads allocate a native copy per call, which would be garbage every
/// frame.
/// </summary>
internal sealed unsafe class TextDrawer
{
    private const int Quads = 7;

    // Outline widths go to the shader in sixteenths of a pixel, up to 255 of them.
    private const float WidthSteps = 16f;
    private const float MaxWidthSteps = 255f;

    private readonly Font _font;
    private readonly Shader _outlineShader;
    private readonly Shader _shapeShader;
    private byte[] _buffer = new byte[256];
    private Run _run;

    public TextDrawer(Font font, Shader outlineShader, Shader shapeShader)
    {
        _font = font;
        _outlineShader = outlineShader;
        _shapeShader = shapeShader;
    }

    private enum Run
    {
        Raylib,
        Outlines,
        Shapes,
    }

    /// <summary>Text copies drawn since the counter was last reset (a shadow is a copy of its own).</summary>
    public int Draws { get; set; }

    public Vector2 Measure(string text, float size)
    {
        // Must precede the pin, since encoding may replace the array.
        Encode(text);
        fixed (byte* p = _buffer)
        {
            return Raylib.MeasureTextEx(_font, (sbyte*)p, size, Spacing(size));
        }
    }

    public void Draw(string text, Vector2 position, float size, Color color) => Emit(text, position, size, color, 0, default);

    /// <summary>Shadow, then the text with its outline, at a pixel position already aligned.</summary>
    public void DrawStyled(string text, Vector2 position, float size, Color color, float outlineWidth, Color outline, Vector2 shadowOffset, Color shadow)
    {
        if (shadowOffset != Vector2.Zero && shadow.A > 0)
        {
            Emit(text, position + shadowOffset, size, shadow, 0, default);
        }

        Emit(text, position, size, color, outlineWidth > 0 && outline.A > 0 ? outlineWidth : 0, outline);
    }

    /// <summary>Starts a run of the flat shape shader for the shapes that follow (raylib's shape calls).</summary>
    public void BeginShapes() => Switch(Run.Shapes);

    /// <summary>Ends a run of outlines or shapes: what follows is drawn as raylib draws it.</summary>
    public void EndRun() => Switch(Run.Raylib);

    private void Switch(Run run)
    {
        if (run == _run)
        {
            return;
        }

        if (_run != Run.Raylib)
        {
            Raylib.EndShaderMode();
        }

        if (run != Run.Raylib)
        {
            Raylib.BeginShaderMode(run == Run.Outlines ? _outlineShader : _shapeShader);
        }

        _run = run;
    }

    /// <summary>
    /// Shared by Measure and Draw so measured widths match drawn ones; size 50 gives 1 pixel.
    /// </summary>
    private static float Spacing(float size) => size * 0.02f;

    private void Emit(string text, Vector2 position, float size, Color color, float outlineWidth, Color outline)
    {
        if (text.Length == 0 || !(size > 0))
        {
            return;
        }

        Draws++;
        var scale = size / _font.BaseSize;
        var padding = FontLoader.GlyphPadding * scale;
        // The atlas keeps room around each glyph for an outline up to its padding; a wider one is cut to it.
        var width = MathF.Min(outlineWidth, padding);
        var margin = MathF.Min(padding, width + 1);
        // See the overlay shader for how an outline is packed into the normal and the depth.
        var steps = MathF.Min(MathF.Round(width * WidthSteps), MaxWidthSteps);
        var brightest = Math.Max(outline.R, Math.Max(outline.G, outline.B));
        var outlined = steps > 0 && outline.A > 0;
        var depth = 1f + outline.A + 256f * steps + 65536f * Math.Min(brightest, (byte)254);
        Switch(outlined ? Run.Outlines : Run.Raylib);

        var texture = _font.Texture;
        var spacing = Spacing(size);
        var x = 0f;
        var y = 0f;

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(Quads);
        Rlgl.Normal3f(outline.R / 255f, outline.G / 255f, outline.B / 255f);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        foreach (var c in text)
        {
            if (c == '\n')
            {
                // raylib's line step.
                y += size + 2;
                x = 0;
                continue;
            }

            var index = Raylib.GetGlyphIndex(_font, c);
            var glyph = _font.Glyphs[index];
            var rec = _font.Recs[index];
            if (c != ' ' && c != '\t')
            {
                var left = position.X + x + glyph.OffsetX * scale - margin;
                var top = position.Y + y + glyph.OffsetY * scale - margin;
                var right = left + rec.Width * scale + 2 * margin;
                var bottom = top + rec.Height * scale + 2 * margin;
                var texels = margin / scale;
                var u0 = (rec.X - texels) / texture.Width;
                var v0 = (rec.Y - texels) / texture.Height;
                var u1 = (rec.X + rec.Width + texels) / texture.Width;
                var v1 = (rec.Y + rec.Height + texels) / texture.Height;
                Rlgl.TexCoord2f(u0, v0);
                Corner(left, top, outlined, depth);
                Rlgl.TexCoord2f(u0, v1);
                Corner(left, bottom, outlined, depth);
                Rlgl.TexCoord2f(u1, v1);
                Corner(right, bottom, outlined, depth);
                Rlgl.TexCoord2f(u1, v0);
                Corner(right, top, outlined, depth);
            }

            x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale + spacing;
        }

        Rlgl.End();
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.SetTexture(0);
    }

    // Plain glyphs keep raylib's depth for 2D; an outlined one carries its outline there.
    private static void Corner(float x, float y, bool outlined, float depth)
    {
        if (outlined)
        {
            Rlgl.Vertex3f(x, y, depth);
        }
        else
        {
            Rlgl.Vertex2f(x, y);
        }
    }

    private void Encode(string text)
    {
        // Worst case, (length + 1) * 3 bytes plus the terminator: 84 chars need 256 and fit, 85
        // need 259 and grow the buffer to 512.
        var needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _buffer.Length)
        {
            _buffer = new byte[Math.Max(needed, _buffer.Length * 2)];
        }

        var written = Encoding.UTF8.GetBytes(text, _buffer);
        // Without this, leftovers of a longer earlier string would be read as text.
        _buffer[written] = 0;
    }
}
