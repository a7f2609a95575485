/*
 * Checks that a font can be rasterised ahead on the CPU, with no window open, and that a missing
 * file surfaces only when the result is uploaded.
 */
using StackSiege.Desktop.Rendering;

namespace StackSiege.Desktop.Tests.Rendering;

public sealed class FontLoaderTests
{
    [Fact]
    public async Task The_glyphs_are_rasterised_without_a_window()
    {
        // A pool thread has no GL context: the window's thread opens the window while this runs.
        using var raster = await FontLoader.RasteriseAhead(RaylibRenderer.DefaultFontPath, RaylibRenderer.FontAtlasSize);
        var (font, atlas) = raster.Take();
        try
        {
            Assert.Equal(95 + 96 + 7, font.GlyphCount);
            Assert.True(atlas.Mipmaps > 1, "the atlas's mipmaps are made on the CPU");
            // A texture id of 0 means that nothing has been uploaded to the GPU yet.
            Assert.Equal(0u, font.Texture.Id);
        }
        finally
        {
            // Handed back, so the raster frees them.
            using var back = new FontRaster(raster.Path, font, atlas);
        }
    }

    [Fact]
    public async Task A_missing_font_is_reported_where_the_renderer_takes_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"no-font-{Guid.NewGuid():N}.ttf");
        // This call does not throw for the missing file; the task carries the failure until Upload
        // takes the result.
        var ahead = FontLoader.RasteriseAhead(path, RaylibRenderer.FontAtlasSize);
        var error = await Assert.ThrowsAsync<FileNotFoundException>(() => Task.Run(() => FontLoader.Upload(ahead)));
        Assert.Equal($"font not found at {path}; it ships in content/fonts beside the program", error.Message);
    }
}
