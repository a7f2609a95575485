using Raylib_cs;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Loads the font the way raylib's LoadFontEx does (glyphs rasterised, packed into one atlas), but
/// makes the atlas's mipmaps on the CPU before the upload: a software GL driver takes longer to
/// generate them on the "GPU" than the rest of the renderer's start-up together.
/// </summary>
internal static unsafe class FontLoader
{
    /// <summary>Space kept around each glyph in the atlas: room for an outline up to this share of the text's size.</summary>
    public const int GlyphPadding = 10;

    public static Font Load(string path, int atlasSize)
    {
        // Printable ASCII and Latin-1, enough for numbers, names and "×", and the dashes and arrows of titles and hints.
        int[] extra = ['–', '—', '…', '←', '↑', '→', '↓'];
        var codepoints = new int[95 + 96 + extra.Length];
        for (var i = 0; i < 95; i++)
        {
            codepoints[i] = 32 + i;
        }

        for (var i = 0; i < 96; i++)
        {
            codepoints[95 + i] = 160 + i;
        }

        extra.CopyTo(codepoints, 95 + 96);

        var data = File.ReadAllBytes(path);
        var font = new Font { BaseSize = atlasSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            font.Glyphs = Raylib.LoadFontData(bytes, data.Length, atlasSize, points, codepoints.Length, FontType.Default);
        }

        if (font.Glyphs == null)
        {
            throw new InvalidDataException($"could not load the font {path}");
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, font.GlyphCount, font.BaseSize, font.GlyphPadding, 0);
        font.Recs = recs;
        if (atlas.Data == null || recs == null)
        {
            Raylib.UnloadFont(font);
            throw new InvalidDataException($"could not build the glyph atlas of the font {path}");
        }

        Raylib.ImageMipmaps(ref atlas);
        font.Texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            throw new InvalidDataException($"could not upload the glyph atlas of the font {path}");
        }

        // One mipmap level a read, filtered within it: half the texel reads of blending two levels, and an
        // outlined glyph reads nine times.
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }
}
