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

    public static Font Load(string path, int atlasSize) => Upload(Rasterise(path, atlasSize));

    /// <summary>
    /// Starts <see cref="Rasterise"/> on the thread pool: the window's thread opens the window meanwhile, and takes the
    /// font with <see cref="Upload(Task{FontRaster})"/> once its GL context exists.
    /// </summary>
    public static Task<FontRaster> RasteriseAhead(string path, int atlasSize) => Task.Run(() => Rasterise(path, atlasSize));

    /// <summary>The glyphs rasterised and packed, the atlas's mipmaps made: all on the CPU, no GL context needed.</summary>
    /// <exception cref="FileNotFoundException">No font at <paramref name="path"/>.</exception>
    /// <exception cref="InvalidDataException">The file is not a font raylib can read.</exception>
    public static FontRaster Rasterise(string path, int atlasSize)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"font not found at {path}; it ships in content/fonts beside the program", path);
        }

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
        return new FontRaster(path, font, atlas);
    }

    /// <summary>The font rasterised ahead, as a texture; on the window's thread. A failure to rasterise is thrown here.</summary>
    public static Font Upload(Task<FontRaster> raster) => Upload(raster.GetAwaiter().GetResult());

    /// <summary>The atlas uploaded as the font's texture; on the window's thread, its GL context current.</summary>
    /// <exception cref="InvalidDataException">The driver refused the texture.</exception>
    public static Font Upload(FontRaster raster)
    {
        using (raster)
        {
            var (font, atlas) = raster.Take();
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            if (font.Texture.Id == 0)
            {
                Raylib.UnloadFont(font);
                throw new InvalidDataException($"could not upload the glyph atlas of the font {raster.Path}");
            }

            // One mipmap level a read, filtered within it: half the texel reads of blending two levels, and an
            // outlined glyph reads nine times.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            return font;
        }
    }

    /// <summary>Frees a raster that will not be uploaded (the window did not open), once it is made.</summary>
    public static void Discard(Task<FontRaster> raster)
    {
        raster.ContinueWith(static done => done.Result.Dispose(), CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
