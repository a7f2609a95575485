/*
 * Tests that the renderer refuses to start without a window and that its font file comes with its
 * licence text.
 */
using StackSiege.Desktop.Rendering;
using StackSiege.Desktop.Tests.Window;

namespace StackSiege.Desktop.Tests.Rendering;

// Asks raylib's global window state, so it must not overlap a windowed test.
[Collection(WindowedCollection.Name)]
public sealed class RaylibRendererTests
{
    [SkippableFact]
    public void Needs_an_open_window()
    {
        // Once another test has opened the shared window, the constructor's check no longer has a
        // missing window to find.
        Skip.If(WindowThread.HasShared, "the test process's shared window is already open");
        var error = Assert.Throws<InvalidOperationException>(() => new RaylibRenderer());
        Assert.Contains("open window", error.Message);
    }

    [Fact]
    public void The_font_ships_with_its_licence()
    {
        var fonts = Path.GetDirectoryName(RaylibRenderer.DefaultFontPath)!;
        Assert.True(File.Exists(RaylibRenderer.DefaultFontPath));
        // The licence is looked up beside the font, so the two must stay in one folder.
        Assert.Contains("Bitstream", File.ReadAllText(Path.Combine(fonts, "DejaVuSans-LICENSE.txt")));
    }
}
