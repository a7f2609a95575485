/*
 * Draws real frames in the shared window, saves them as PNG files and judges the pixels, together
 * with the renderer's own counters. Each body runs through WindowThread.Run, which keeps window
 * and GL calls on one thread, and gets its window and renderer from WindowThread.Shared. Those two
 * outlive the tests, so a test that changes their settings has to put them back. Scenes use strong
 * plain colours, so that a marker can be found by colour and its centroid compared with where it
 * should be.
 */
using System.Numerics;
using Raylib_cs;
using StackSiege.Desktop.Demo;
using StackSiege.Desktop.Rendering;
using StackSiege.Desktop.Window;
using StackSiege.Platform.Rendering;

namespace StackSiege.Desktop.Tests.Window;

// raylib has one global window: windowed tests take turns.
[Collection(WindowedCollection.Name)]
public sealed class WindowedRenderTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test, so each test has a folder of its own, removed with its
    /// contents in Dispose.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("stacksiege-desktop-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Used where opening a window is expected to fail; the tests that draw use the shared window's
    /// options.
    /// </summary>
    private static WindowOptions Quiet(int width = 1280, int height = 720) => new() { Width = width, Height = height, VSyncCount = 0 };

    /// <summary>
    /// One strong channel and two weak ones: the mid-grey clear, about 128 in each channel, and
    /// white match none of the three colour tests.
    /// </summary>
    private static bool Reddish(Color c) => c.R > 150 && c.G < 80 && c.B < 80;

    private static bool Bluish(Color c) => c.B > 150 && c.R < 80 && c.G < 80;

    private static bool Greenish(Color c) => c.G > 150 && c.R < 80 && c.B < 80;

    /// <summary>
    /// Draw must come between BeginFrame and EndFrame. The render size is read anew for each frame
    /// because a test may have changed the resolution.
    /// </summary>
    private static void Render(DesktopWindow window, RaylibRenderer renderer, RenderFrame frame, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            window.BeginFrame();
            renderer.Draw(frame, window.RenderWidth, window.RenderHeight);
            window.EndFrame();
        }
    }

    /// <summary>Red at +x, blue at −x, green above, all five units ahead of a camera looking along +z.</summary>
    private static RenderFrame MarkerScene()
    {
        // Full ambient light and a black lamp leave the colours unshaded, so the markers stay
        // within the colour tests' limits.
        var frame = new RenderFrame
        {
            Camera = new RenderCamera { Position = Vector3.Zero, Rotation = Quaternion.Identity, FieldOfView = 60, NearClip = 0.3f, FarClip = 100 },
            ClearColor = new Vector4(0.5f, 0.5f, 0.5f, 1),
            AmbientColor = Vector3.One,
            LightColor = Vector3.Zero,
        };
        frame.AddMesh(PrimitiveShape.Box, Matrix4x4.CreateTranslation(2, 0, 5), new Vector4(1, 0, 0, 1));
        frame.AddMesh(PrimitiveShape.Sphere, Matrix4x4.CreateTranslation(-2, 0, 5), new Vector4(0, 0, 1, 1));
        // Row-vector order: the scale applies first, then the move. Swapped, the height of 1.6 and
        // the distance of 5 would be halved too.
        frame.AddMesh(PrimitiveShape.Capsule, Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0, 1.6f, 5), new Vector4(0, 1, 0, 1));
        return frame;
    }

    [SkippableFact]
    public void Demo_scene_renders_a_screenshot_with_content()
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            // The shots folder does not exist yet, so saving has to create it.
            var path = Path.Combine(_dir, "shots", "demo.png");
            var (window, renderer) = WindowThread.Shared();
            var frame = new RenderFrame();
            // The same frame object is filled again each time, with the time moving on by a
            // sixtieth of a second.
            for (var i = 0; i < 60; i++)
            {
                DemoScene.Fill(frame, i / 60f, Vector3.Zero, 0, 0, 0);
                Render(window, renderer, frame, 1);
            }

            window.SaveScreenshot(path);

            var png = PngStats.Load(path);
            Assert.Equal((1280, 720), (png.Width, png.Height));
            Assert.True(png.DistinctColors() > 500, $"only {png.DistinctColors()} colours: the frame looks blank");
            // The image must be opaque at two opposite corners and low in the middle, whatever
            // alpha the scene left behind.
            Assert.All([png.At(0, 0), png.At(640, 650), png.At(1279, 719)], c => Assert.Equal(255, c.A));
        });
    }

    [SkippableFact]
    public void Plus_x_is_drawn_right_of_minus_x_and_up_is_up()
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            var path = Path.Combine(_dir, "markers.png");
            var (window, renderer) = WindowThread.Shared();
            Render(window, renderer, MarkerScene(), 3);
            // One instanced draw per shape: box, sphere and the capsule, which is one mesh.
            Assert.Equal(3, renderer.DrawCalls);
            window.SaveScreenshot(path);

            var png = PngStats.Load(path);
            // Centroid gives null when no pixel matches; the exception then names the missing
            // marker.
            var red = png.Centroid(Reddish) ?? throw new Xunit.Sdk.XunitException("the +x box is missing");
            var blue = png.Centroid(Bluish) ?? throw new Xunit.Sdk.XunitException("the -x sphere is missing");
            var green = png.Centroid(Greenish) ?? throw new Xunit.Sdk.XunitException("the capsule above is missing");
            Assert.True(red.X > png.Width / 2.0 && blue.X < png.Width / 2.0, $"red at {red.X}, blue at {blue.X}");
            // Image rows count downward, so a smaller Y is higher on the screen.
            Assert.True(green.Y < red.Y && green.Y < png.Height / 2.0, $"green at {green.Y}, red at {red.Y}");
            // The box sits at the camera's height, so its centre belongs on row 360, give or take
            // 0.5 · 720 / 10 = 36 pixels.
            Assert.Equal(png.Height / 2.0, red.Y, 0.5 * png.Height / 10);
        });
    }

    [SkippableFact]
    public void On_linux_the_frame_is_cleared_through_the_gl_calls_raylib_loaded()
    {
        DisplayFact.SkipWithoutDisplay();
        Skip.IfNot(OperatingSystem.IsLinux(), "raylib's GL loader is looked up where its library exports every symbol");
        WindowThread.Run(() =>
        {
            var (window, renderer) = WindowThread.Shared();
            Render(window, renderer, MarkerScene(), 1);
            // Without them depth is cleared apart from stencil, which a software driver pays for on every pixel.
            Assert.True(renderer.HasNativeGl);
        });
    }

    [SkippableFact]
    public void Many_meshes_of_one_shape_are_one_draw_and_those_out_of_view_are_left_out()
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            var (window, renderer) = WindowThread.Shared();
            var frame = MarkerScene();
            // Only the camera, clear colour and lights of the marker scene are wanted here.
            frame.Meshes.Clear();
            // A row of red boxes across the view, and as many behind the camera.
            for (var i = 0; i < 40; i++)
            {
                // The centres run from x = -2 to 1.9 in steps of 0.1. At 0.2 wide the boxes
                // overlap into one bar.
                frame.AddMesh(PrimitiveShape.Box, Matrix4x4.CreateScale(0.2f) * Matrix4x4.CreateTranslation(-2 + i * 0.1f, 0, 5), new Vector4(1, 0, 0, 1));
                frame.AddMesh(PrimitiveShape.Box, Matrix4x4.CreateTranslation(-2 + i * 0.1f, 0, -5), new Vector4(0, 0, 1, 1));
            }

            Render(window, renderer, frame, 2);
            var path = Path.Combine(_dir, "row.png");
            window.SaveScreenshot(path);

            // The 40 red boxes share one instanced draw, and the 40 blue ones behind the camera
            // are culled before it.
            Assert.Equal((1, 40), (renderer.DrawCalls, renderer.CulledMeshes));
            var png = PngStats.Load(path);
            Assert.NotNull(png.Centroid(Reddish));
            // The counter alone could be wrong; no blue pixel shows that the boxes behind were
            // really left out.
            Assert.Null(png.Centroid(Bluish));
        });
    }

    [SkippableFact]
    public void Merged_scenery_looks_as_its_members_drawn_one_by_one()
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            var (window, renderer) = WindowThread.Shared();
            var loose = Path.Combine(_dir, "loose.png");
            var merged = Path.Combine(_dir, "merged.png");
            var frame = MarkerScene();
            // The separately drawn meshes give the reference picture, so they have to be saved
            // before the frame is changed.
            Render(window, renderer, frame, 2);
            window.SaveScreenshot(loose);

            frame.Scenery.Restart();
            foreach (var mesh in frame.Meshes.AsSpan())
            {
                frame.Scenery.AddMember(mesh.Shape, mesh.World, mesh.Color, mesh.ShadowRadius);
            }

            // Left in place, the loose meshes would be drawn as well and hide a failure of the
            // merged ones.
            frame.Meshes.Clear();
            Render(window, renderer, frame, 2);
            window.SaveScreenshot(merged);
            frame.Scenery.Restart();

            var (a, b) = (PngStats.Load(loose), PngStats.Load(merged));
            foreach (var match in new Func<Color, bool>[] { Reddish, Bluish, Greenish })
            {
                var (x, y) = a.Centroid(match) ?? throw new Xunit.Sdk.XunitException("a marker is missing");
                var (mx, my) = b.Centroid(match) ?? throw new Xunit.Sdk.XunitException("a merged marker is missing");
                // A centroid may shift by less than a pixel on either axis, which allows for small
                // differences along the edges.
                Assert.True(Math.Abs(x - mx) < 1 && Math.Abs(y - my) < 1, $"({x}, {y}) merged at ({mx}, {my})");
            }
        });
    }

    /// <summary>
    /// Ground as the levels lay it: a wide slab, a field on it and a strip of river on the field; a rock sunk halfway
    /// into the field, a post through both slabs and a rail floating over the field, seen from above at a slant.
    /// </summary>
    private static RenderFrame GroundScene()
    {
        // The camera is 9 up and 9 back, pitched 45 degrees down, so it looks straight at the
        // origin.
        var frame = new RenderFrame
        {
            Camera = new RenderCamera
            {
                Position = new Vector3(0, 9, -9),
                Rotation = Quaternion.CreateFromYawPitchRoll(0, MathF.PI / 4, 0),
                FieldOfView = 60,
                NearClip = 0.3f,
                FarClip = 200,
            },
            ClearColor = new Vector4(0.5f, 0.6f, 0.9f, 1),
        };
        var still = frame.Scenery;
        still.Restart();
        // The top is at -0.52 + 0.5 = -0.02, just under the field's top at 0, so the two layers
        // are close but never level.
        still.AddMember(PrimitiveShape.Box, Matrix4x4.CreateScale(200, 1, 200) * Matrix4x4.CreateTranslation(0, -0.52f, 0), new Vector4(0.3f, 0.5f, 0.2f, 1), 0);
        still.AddMember(PrimitiveShape.Box, Matrix4x4.CreateScale(30, 1, 30) * Matrix4x4.CreateTranslation(0, -0.5f, 4), new Vector4(0.5f, 0.75f, 0.35f, 1), 0);
        // The strip reaches from -0.005 to 0.045: its underside is sunk into the field and its top
        // stands clear of it.
        still.AddMember(PrimitiveShape.Box, Matrix4x4.CreateScale(30, 0.05f, 2) * Matrix4x4.CreateTranslation(0, 0.02f, 6), new Vector4(0.9f, 0.4f, 0.1f, 1), 0);
        // The rail spans 0.45 to 0.55, well above the field's top at 0.
        still.AddMember(PrimitiveShape.Box, Matrix4x4.CreateScale(26, 0.1f, 0.1f) * Matrix4x4.CreateTranslation(0, 0.5f, 2), new Vector4(0.4f, 0.25f, 0.1f, 1), 0);
        // The loose meshes below cut through the ground, so they show whether buried parts stay
        // hidden when layers are painted without depth.
        frame.AddMesh(PrimitiveShape.Sphere, Matrix4x4.CreateScale(2) * Matrix4x4.CreateTranslation(-3, 0, 3), new Vector4(0.6f, 0.6f, 0.65f, 1), 1);
        frame.AddMesh(PrimitiveShape.Box, Matrix4x4.CreateScale(0.4f, 3, 0.4f) * Matrix4x4.CreateTranslation(3, 0, 2), new Vector4(0.2f, 0.2f, 0.8f, 1));
        frame.AddMesh(PrimitiveShape.Box, Matrix4x4.CreateScale(0.3f) * Matrix4x4.CreateTranslation(2, 0.1f, 2.1f), new Vector4(0.9f, 0.9f, 0.2f, 1));
        return frame;
    }

    [SkippableFact]
    public void Ground_layers_painted_without_depth_look_as_the_ground_drawn_with_it_and_only_where_they_can()
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            var (window, renderer) = WindowThread.Shared();
            var tested = Path.Combine(_dir, "tested.png");
            var painted = Path.Combine(_dir, "painted.png");
            var frame = GroundScene();
            try
            {
                // With painting off, the ordinary depth-tested picture becomes the reference, and
                // the counter must stay at zero.
                renderer.PaintsLayers = false;
                Render(window, renderer, frame, 2);
                window.SaveScreenshot(tested);
                Assert.Equal(0, renderer.LayersPainted);

                renderer.PaintsLayers = true;
                Render(window, renderer, frame, 2);
                window.SaveScreenshot(painted);
                // The field under the middle of the view becomes the clear, the wide slab is painted only where it
                // reaches out beyond the field, the river whole; the rail floats, so it stays with the depth-tested
                // ground.
                Assert.InRange(renderer.LayersPainted, 2, 5);

                var (a, b) = (PngStats.Load(tested), PngStats.Load(painted));
                var differing = 0;
                for (var y = 0; y < a.Height; y++)
                {
                    for (var x = 0; x < a.Width; x++)
                    {
                        var (p, q) = (a.At(x, y), b.At(x, y));
                        // The largest of the three channel gaps decides: gaps of 5, 30 and 0 count
                        // as differing, while 24 in each channel does not.
                        if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 24)
                        {
                            differing++;
                        }
                    }
                }

                // The rock's buried half, the post's foot and the river's side where it sinks into the field stay
                // hidden; only the field's edge may differ, where its side, a fiftieth of a unit high, stood over
                // the wide slab (a line a pixel wide).
                Assert.True(differing < 800, $"{differing} pixels differ");

                // From under the ground no layer can be painted first.
                frame.Camera = frame.Camera with { Position = new Vector3(0, -3, -9) };
                Render(window, renderer, frame, 1);
                Assert.Equal(0, renderer.LayersPainted);
            }
            finally
            {
                // The renderer is shared, so painting is switched back on even when an assertion
                // fails, and one frame is drawn with the scenery emptied.
                renderer.PaintsLayers = true;
                frame.Scenery.Restart();
                Render(window, renderer, frame, 1);
            }
        });
    }

    [SkippableFact]
    public void Hud_text_between_shapes_keeps_its_glyphs_and_the_shapes_their_colours()
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            var (window, renderer) = WindowThread.Shared();
            var frame = MarkerScene();
            frame.Meshes.Clear();
            // Add returns a reference to the new slot, so the assignment fills it in place. The
            // panel covers x 100 to 500 and y 100 to 220, with the text inside it.
            frame.Images.Add() = new ScreenImage { Position = new Vector2(100, 100), Size = new Vector2(400, 120), Color = new Vector4(0, 0, 1, 1), FillAmount = 1, CornerRoundness = 0.3f };
            frame.Texts.Add() = new ScreenText { Text = "HUD 42", Position = new Vector2(120, 120), FontSize = 60, Color = Vector4.One };
            // Half transparent and clear of the panel, so that it blends with the grey clear
            // alone.
            frame.Images.Add() = new ScreenImage { Position = new Vector2(600, 100), Size = new Vector2(100, 100), Color = new Vector4(1, 0, 0, 0.5f), FillAmount = 1 };
            frame.OverlayImages.Add() = new ScreenImage { Position = new Vector2(800, 100), Size = new Vector2(100, 100), Color = new Vector4(0, 1, 0, 1), FillAmount = 1 };
            Render(window, renderer, frame, 2);
            var path = Path.Combine(_dir, "hud.png");
            window.SaveScreenshot(path);

            var png = PngStats.Load(path);
            var white = 0;
            var blue = 0;
            // The scanned area, 360 by 80 pixels, lies wholly within the panel, so its 28,800
            // pixels should be panel, glyph or the blend at a glyph's edge.
            for (var y = 120; y < 200; y++)
            {
                for (var x = 120; x < 480; x++)
                {
                    var c = png.At(x, y);
                    white += c.R > 200 && c.G > 200 && c.B > 200 ? 1 : 0;
                    blue += Bluish(c) ? 1 : 0;
                }
            }

            // Glyphs over the panel: some white, the panel showing between them; never a filled block.
            Assert.True(white > 500 && white < 4000 && blue > 5000, $"{white} white and {blue} blue pixels where the text lies");
            // Half red over the grey clear, blended as raylib's own shader blends it.
            var half = png.At(650, 150);
            // Red is half of 255 plus half of the clear's 128, about 192; green and blue keep only
            // the clear's half, 64. Two steps are allowed for rounding.
            Assert.True(Math.Abs(half.R - 192) <= 2 && Math.Abs(half.G - 64) <= 2 && Math.Abs(half.B - 64) <= 2, $"{half}");
            Assert.True(Greenish(png.At(850, 150)));
        });
    }

    [SkippableFact]
    public void A_resolution_set_by_the_game_renders_at_that_size_inside_the_window_as_it_is()
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            var path = Path.Combine(_dir, "small.png");
            var (window, renderer) = WindowThread.Shared();

            window.SetRenderResolution(640, 360);
            Render(window, renderer, MarkerScene(), 2);
            window.SaveScreenshot(path);

            Assert.Equal((1280, 720), (window.Width, window.Height));
            Assert.Equal((640, 360), (window.RenderWidth, window.RenderHeight));
            // 1280 / 640 and 720 / 360 are both 2, so the picture fills the window evenly.
            Assert.Equal(2, window.Letterbox.Scale);
            var png = PngStats.Load(path);
            // The screenshot has the size of the rendered picture, not that of the window.
            Assert.Equal((640, 360), (png.Width, png.Height));
            Assert.NotNull(png.Centroid(Reddish));

            // The resolution would otherwise stay on the shared window, and later tests that
            // expect 1280 by 720 would fail.
            window.FollowWindowSize();
            Render(window, renderer, MarkerScene(), 1);
            Assert.Equal((1280, 720), (window.RenderWidth, window.RenderHeight));
        });
    }

    [SkippableFact]
    public void Frame_rate_and_vsync_settings_are_kept_and_bad_ones_refused()
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            var (window, _) = WindowThread.Shared();
            window.SetTargetFrameRate(30);
            window.SetVSyncCount(1);
            // The later call wins, and it also leaves the shared window without vsync, as it was
            // opened.
            window.SetVSyncCount(0);

            Assert.Equal((30, 0), (window.TargetFrameRate, window.VSyncCount));
            // Takes the target of 30 off the shared window again, so that it does not carry over
            // into later tests.
            window.SetTargetFrameRate(0);
            Assert.Throws<ArgumentOutOfRangeException>(() => window.SetVSyncCount(-1));
            Assert.Throws<ArgumentOutOfRangeException>(() => window.SetRenderResolution(0, 100));
            // The shared window is already open, and a second one must be refused.
            Assert.Throws<InvalidOperationException>(() => new DesktopWindow(Quiet()));
            // No frame has been begun, so there is none to end.
            Assert.Throws<InvalidOperationException>(window.EndFrame);
            Assert.False(window.IsCloseRequested);
        });
    }

    [SkippableFact]
    public void A_screenshot_into_an_unwritable_place_fails_loudly()
    {
        DisplayFact.SkipWithoutDisplay();
        WindowThread.Run(() =>
        {
            // A plain file stands where the screenshot's folder would have to be, so the folder
            // can be neither found nor created.
            var blocker = Path.Combine(_dir, "file");
            File.WriteAllText(blocker, "not a folder");
            var (window, renderer) = WindowThread.Shared();
            Render(window, renderer, MarkerScene(), 1);

            // ThrowsAny also accepts classes derived from IOException, so the test does not depend
            // on which one is raised.
            Assert.ThrowsAny<IOException>(() => window.SaveScreenshot(Path.Combine(blocker, "shot.png")));
        });
    }

    /// <summary>
    /// A plain Fact, not a skippable one: the test takes the display away itself, so it can run on
    /// a machine without one.
    /// </summary>
    [Fact]
    public void Without_a_display_opening_fails_with_a_reason_instead_of_crashing()
    {
        // Settle the shared probe first so the other windowed tests are not skipped by our change.
        _ = DisplayFact.HasDisplay;
        // The variable belongs to the whole process. While this body occupies the window thread,
        // no other body sent there can run and find it missing.
        WindowThread.Run(() =>
        {
            var saved = Environment.GetEnvironmentVariable("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", null);
            try
            {
                var error = Assert.Throws<InvalidOperationException>(() => new DesktopWindow(Quiet()));
                // The shared window may be open by now, which is a reason to refuse as well; the
                // missing display has to be the one reported.
                Assert.Contains("DISPLAY is not set", error.Message);
            }
            finally
            {
                // Restored even when the assertion fails, since later windowed tests need it.
                Environment.SetEnvironmentVariable("DISPLAY", saved);
            }
        });
    }
}
