using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// A font's CPU half: its glyphs rasterised and packed into one atlas image with its mipmaps, not yet a texture.
/// Made without a GL context, so on any thread; <see cref="FontLoader.Upload(FontRaster)"/> turns it into the font on the
/// window's thread. Disposing one that was never uploaded frees its memory.
/// </summary>
internal sealed unsafe class FontRaster : IDisposable
{
    private Font _font;
    private Image _atlas;

    public FontRaster(string path, Font font, Image atlas)
    {
        Path = path;
        _font = font;
        _atlas = atlas;
    }

    /// <summary>The font file it was made from, for messages.</summary>
    public string Path { get; }

    /// <summary>The glyphs and their places in the atlas, for the upload to take over; the raster holds nothing after.</summary>
    public (Font Font, Image Atlas) Take()
    {
        ObjectDisposedException.ThrowIf(_font.Glyphs == null, this);
        var taken = (_font, _atlas);
        _font = default;
        _atlas = default;
        return taken;
    }

    public void Dispose()
    {
        if (_font.Glyphs == null)
        {
            return;
        }

        Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        Raylib.MemFree(_font.Recs);
        Raylib.UnloadImage(_atlas);
        _font = default;
        _atlas = default;
    }
}
