using System.Numerics;
using Raylib_cs;
using StackSiege.Platform.Rendering;
using StackSiege.Platform.Ui;

namespace StackSiege.Desktop.Rendering;

/// <summary>
/// Draws a <see cref="RenderFrame"/> into whatever target is bound (the window's render texture):
/// lit meshes, blob shadows, translucent meshes, world widgets, HUD, labels, the stick.
/// Needs an open window (a GL context) to construct, and must be disposed before the window closes.
/// Nothing is allocated per frame once the buckets have grown to the scene's size.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameDrawer, IDisposable
{
    /// <summary>Size the font atlas is rasterised at; smaller text samples its mipmaps.</summary>
    public const int FontAtlasSize = 64;

    // rlgl's cull-face modes.
    private const int CullFront = 0;
    private const int CullBack = 1;

    private const int ShapeCount = 6;
    private const int SphereDetail = 16;
    private const float ShadowLift = 0.02f;

    private static readonly Matrix4x4 BaseToCentre = Matrix4x4.CreateTranslation(0, -0.5f, 0);
    private static readonly Matrix4x4 CapsuleTop = Matrix4x4.CreateTranslation(0, 0.5f, 0);
    private static readonly Matrix4x4 CapsuleBottom = Matrix4x4.CreateTranslation(0, -0.5f, 0);

    private readonly Mesh _box;
    private readonly Mesh _sphere;
    private readonly Mesh _cylinder;
    private readonly Mesh _cone;
    private readonly Mesh _plane;

    private readonly Shader _lit;
    private readonly int _litViewProjection;
    private readonly int _litModel;
    private readonly int _litNormal;
    private readonly int _litColor;
    private readonly int _litToLight;
    private readonly int _litLightColor;
    private readonly int _litAmbient;

    private readonly Shader _blob;
    private readonly int _blobViewProjection;
    private readonly int _blobModel;
    private readonly int _blobColor;

    private readonly Font _font;
    private readonly TextDrawer _text;

    // Draw indices per shape, split opaque / translucent, refilled every frame.
    private readonly int[][] _opaque = new int[ShapeCount][];
    private readonly int[] _opaqueCount = new int[ShapeCount];
    private readonly int[][] _translucent = new int[ShapeCount][];
    private readonly int[] _translucentCount = new int[ShapeCount];

    private float[] _widgetDepth = new float[32];
    private int[] _widgetOrder = new int[32];
    private bool _disposed;

    public RaylibRenderer(string? fontPath = null)
    {
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("the renderer needs an open window; open a DesktopWindow first");
        }

        fontPath ??= DefaultFontPath;
        if (!File.Exists(fontPath))
        {
            throw new FileNotFoundException($"font not found at {fontPath}; it ships in content/fonts beside the program", fontPath);
        }

        for (var i = 0; i < ShapeCount; i++)
        {
            _opaque[i] = new int[64];
            _translucent[i] = new int[16];
        }

        _box = Raylib.GenMeshCube(1, 1, 1);
        _sphere = Raylib.GenMeshSphere(0.5f, SphereDetail, SphereDetail);
        _cylinder = Raylib.GenMeshCylinder(0.5f, 1, SphereDetail);
        _cone = Raylib.GenMeshCone(0.5f, 1, SphereDetail);
        _plane = Raylib.GenMeshPlane(1, 1, 1, 1);

        _lit = LoadShader(Shaders.LitVertex, Shaders.LitFragment, "lit");
        _litViewProjection = Raylib.GetShaderLocation(_lit, "viewProjection");
        _litModel = Raylib.GetShaderLocation(_lit, "matModel");
        _litNormal = Raylib.GetShaderLocation(_lit, "matNormal");
        _litColor = Raylib.GetShaderLocation(_lit, "colDiffuse");
        _litToLight = Raylib.GetShaderLocation(_lit, "toLight");
        _litLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _litAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");

        _blob = LoadShader(Shaders.BlobVertex, Shaders.BlobFragment, "blob shadow");
        _blobViewProjection = Raylib.GetShaderLocation(_blob, "viewProjection");
        _blobModel = Raylib.GetShaderLocation(_blob, "matModel");
        _blobColor = Raylib.GetShaderLocation(_blob, "colDiffuse");

        _font = LoadFont(fontPath);
        _text = new TextDrawer(_font);
    }

    public static string DefaultFontPath => Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf");

    /// <summary>3D draw calls issued by the last <see cref="Draw"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws the frame at the given render resolution (the bound target's size).</summary>
    public void Draw(RenderFrame frame, int width, int height)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentNullException.ThrowIfNull(frame);
        if (width <= 0 || height <= 0)
        {
            return;
        }

        Raylib.ClearBackground(ColorConvert.ToRaylib(frame.ClearColor));
        var viewProjection = CameraMath.ViewProjection(frame.Camera, (float)width / height);

        DrawCalls = 0;
        Bucket(frame);
        DrawScene(frame, viewProjection);
        DrawWorldWidgets(frame, viewProjection, width, height);
        DrawScreenItems(frame);
        DrawLabels(frame);
        DrawStick(frame);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (!Raylib.IsWindowReady())
        {
            // The context is gone and took the GPU objects with it.
            return;
        }

        Raylib.UnloadFont(_font);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_blob);
        Raylib.UnloadMesh(_box);
        Raylib.UnloadMesh(_sphere);
        Raylib.UnloadMesh(_cylinder);
        Raylib.UnloadMesh(_cone);
        Raylib.UnloadMesh(_plane);
    }

    private static Shader LoadShader(string vertex, string fragment, string name)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"the {name} shader did not compile or link; OpenGL 3.3 is required (see the log above)");
        }

        return shader;
    }

    // Space kept around each glyph in the atlas, as raylib's own font loading keeps it.
    private const int GlyphPadding = 4;

    /// <summary>
    /// Loads the font the way raylib's LoadFontEx does (glyphs rasterised, packed into one atlas), but
    /// makes the atlas's mipmaps on the CPU before the upload: a software GL driver takes longer to
    /// generate them on the "GPU" than the rest of the renderer's start-up together.
    /// </summary>
    private static unsafe Font LoadFont(string path)
    {
        // Printable ASCII and Latin-1, enough for numbers, names and "×".
        var codepoints = new int[95 + 96];
        for (var i = 0; i < 95; i++)
        {
            codepoints[i] = 32 + i;
        }

        for (var i = 0; i < 96; i++)
        {
            codepoints[95 + i] = 160 + i;
        }

        var data = File.ReadAllBytes(path);
        var font = new Font { BaseSize = FontAtlasSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding };
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            font.Glyphs = Raylib.LoadFontData(bytes, data.Length, FontAtlasSize, points, codepoints.Length, FontType.Default);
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

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static void Append(ref int[] bucket, ref int count, int index)
    {
        if (count == bucket.Length)
        {
            Array.Resize(ref bucket, bucket.Length * 2);
        }

        bucket[count++] = index;
    }

    private void Bucket(RenderFrame frame)
    {
        Array.Clear(_opaqueCount);
        Array.Clear(_translucentCount);
        var meshes = frame.Meshes.AsSpan();
        for (var i = 0; i < meshes.Length; i++)
        {
            ref readonly var draw = ref meshes[i];
            var shape = (int)draw.Shape;
            if ((uint)shape >= ShapeCount || !(draw.Color.W > 0))
            {
                continue;
            }

            if (draw.Color.W >= 1)
            {
                Append(ref _opaque[shape], ref _opaqueCount[shape], i);
            }
            else
            {
                Append(ref _translucent[shape], ref _translucentCount[shape], i);
            }
        }
    }

    private void DrawScene(RenderFrame frame, in Matrix4x4 viewProjection)
    {
        // Flush the 2D batch so its state does not leak into ours.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var viewProjectionGl = Matrix4x4.Transpose(viewProjection);
        Rlgl.EnableShader(_lit.Id);
        Rlgl.SetUniformMatrix(_litViewProjection, viewProjectionGl);
        var toLight = -frame.LightDirection;
        toLight = toLight == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(toLight);
        SetVec3(_litToLight, toLight);
        SetVec3(_litLightColor, frame.LightColor);
        SetVec3(_litAmbient, frame.AmbientColor);

        DrawPass(frame, _opaque, _opaqueCount);

        DrawShadows(frame, viewProjectionGl);

        Rlgl.EnableShader(_lit.Id);
        Rlgl.DisableDepthMask();
        DrawPass(frame, _translucent, _translucentCount);

        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private void DrawPass(RenderFrame frame, int[][] buckets, int[] counts)
    {
        var meshes = frame.Meshes.AsSpan();
        DrawBucket(meshes, _box, buckets[(int)PrimitiveShape.Box], counts[(int)PrimitiveShape.Box], Matrix4x4.Identity);
        DrawBucket(meshes, _plane, buckets[(int)PrimitiveShape.Plane], counts[(int)PrimitiveShape.Plane], Matrix4x4.Identity);
        DrawBucket(meshes, _cone, buckets[(int)PrimitiveShape.Cone], counts[(int)PrimitiveShape.Cone], BaseToCentre);

        var capsules = buckets[(int)PrimitiveShape.Capsule];
        var capsuleCount = counts[(int)PrimitiveShape.Capsule];
        DrawBucket(meshes, _cylinder, buckets[(int)PrimitiveShape.Cylinder], counts[(int)PrimitiveShape.Cylinder], BaseToCentre);
        DrawBucket(meshes, _cylinder, capsules, capsuleCount, BaseToCentre);

        DrawBucket(meshes, _sphere, buckets[(int)PrimitiveShape.Sphere], counts[(int)PrimitiveShape.Sphere], Matrix4x4.Identity);
        DrawBucket(meshes, _sphere, capsules, capsuleCount, CapsuleTop);
        DrawBucket(meshes, _sphere, capsules, capsuleCount, CapsuleBottom);
    }

    private void DrawBucket(ReadOnlySpan<MeshDraw> meshes, in Mesh mesh, int[] bucket, int count, in Matrix4x4 local)
    {
        if (count == 0)
        {
            return;
        }

        var identityLocal = local.IsIdentity;
        Rlgl.EnableVertexArray(mesh.VaoId);
        for (var i = 0; i < count; i++)
        {
            ref readonly var draw = ref meshes[bucket[i]];
            var world = identityLocal ? draw.World : local * draw.World;
            Rlgl.SetUniformMatrix(_litModel, Matrix4x4.Transpose(world));
            Rlgl.SetUniformMatrix(_litNormal, Matrix4x4.Transpose(CameraMath.NormalMatrix(world)));
            SetVec4(_litColor, draw.Color);
            Submit(mesh);
        }
    }

    private void DrawShadows(RenderFrame frame, in Matrix4x4 viewProjectionGl)
    {
        if (!(frame.ShadowOpacity > 0))
        {
            return;
        }

        var meshes = frame.Meshes.AsSpan();
        var started = false;
        for (var i = 0; i < meshes.Length; i++)
        {
            ref readonly var draw = ref meshes[i];
            if (!draw.CastsShadow || !(draw.ShadowRadius > 0))
            {
                continue;
            }

            if (!started)
            {
                started = true;
                Rlgl.EnableShader(_blob.Id);
                Rlgl.SetUniformMatrix(_blobViewProjection, viewProjectionGl);
                SetVec4(_blobColor, new Vector4(0, 0, 0, Math.Min(frame.ShadowOpacity, 1)));
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.EnableVertexArray(_plane.VaoId);
            }

            var diameter = draw.ShadowRadius * 2;
            var model = Matrix4x4.CreateScale(diameter, 1, diameter)
                * Matrix4x4.CreateTranslation(draw.World.M41, frame.ShadowPlaneHeight + ShadowLift, draw.World.M43);
            Rlgl.SetUniformMatrix(_blobModel, Matrix4x4.Transpose(model));
            Submit(_plane);
        }

        if (started)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullFront);
            Rlgl.EnableDepthMask();
        }
    }

    private void Submit(in Mesh mesh)
    {
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }

        DrawCalls++;
    }

    private static void SetVec3(int location, Vector3 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec3, 1);

    private static void SetVec4(int location, Vector4 value) => Rlgl.SetUniform(location, &value, (int)ShaderUniformDataType.Vec4, 1);

    private void DrawWorldWidgets(RenderFrame frame, in Matrix4x4 viewProjection, int width, int height)
    {
        var widgets = frame.WorldWidgets.AsSpan();
        if (widgets.Length == 0)
        {
            return;
        }

        if (_widgetDepth.Length < widgets.Length)
        {
            var size = Math.Max(widgets.Length, _widgetDepth.Length * 2);
            _widgetDepth = new float[size];
            _widgetOrder = new int[size];
        }

        var visible = 0;
        for (var i = 0; i < widgets.Length; i++)
        {
            if (CameraMath.WorldToScreen(widgets[i].WorldPoint, viewProjection, width, height, out var screen) && screen.Z >= frame.Camera.NearClip)
            {
                // Far ones first so nearer widgets cover them.
                _widgetDepth[visible] = -screen.Z;
                _widgetOrder[visible] = i;
                visible++;
            }
        }

        Array.Sort(_widgetDepth, _widgetOrder, 0, visible);
        for (var k = 0; k < visible; k++)
        {
            ref readonly var widget = ref widgets[_widgetOrder[k]];
            CameraMath.WorldToScreen(widget.WorldPoint, viewProjection, width, height, out var screen);
            var anchor = new Vector2(screen.X, screen.Y) + widget.ScreenOffset;
            switch (widget.Kind)
            {
                case WorldWidgetKind.HealthBar:
                    DrawHealthBar(widget, anchor);
                    break;
                case WorldWidgetKind.DamageNumber:
                    DrawDamageNumber(widget, anchor);
                    break;
                case WorldWidgetKind.RequirementPanel:
                    DrawPanel(widget, anchor, new Vector2(130, 60), withBar: true);
                    break;
                case WorldWidgetKind.PriceOverlay:
                    DrawPanel(widget, anchor, new Vector2(120, 46), withBar: false);
                    break;
                case WorldWidgetKind.Image:
                    DrawWorldImage(widget, anchor);
                    break;
                case WorldWidgetKind.Icon:
                    DrawIcon(widget.Icon, anchor, SizeOr(widget.Size, new Vector2(24, 24)).X, ColorConvert.ToRaylib(widget.Color), widget.Fill, widget.BackColor);
                    break;
            }
        }
    }

    private static Vector2 SizeOr(Vector2 size, Vector2 fallback) => size.X > 0 && size.Y > 0 ? size : fallback;

    private static float Clamp01(float v) => v > 0 ? (v < 1 ? v : 1) : 0;

    private static void DrawHealthBar(in WorldWidget widget, Vector2 centre)
    {
        var size = SizeOr(widget.Size, new Vector2(80, 10));
        var rect = new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        var back = widget.BackColor.W > 0 ? ColorConvert.ToRaylib(widget.BackColor) : new Color(40, 20, 20, 220);
        Raylib.DrawRectangleRec(new Rectangle(rect.X - 2, rect.Y - 2, rect.Width + 4, rect.Height + 4), new Color(0, 0, 0, 200));
        Raylib.DrawRectangleRec(rect, back);
        Raylib.DrawRectangleRec(rect with { Width = rect.Width * Clamp01(widget.Fill) }, ColorConvert.ToRaylib(widget.Color));
    }

    private static void DrawWorldImage(in WorldWidget widget, Vector2 centre)
    {
        var size = SizeOr(widget.Size, new Vector2(80, 10));
        var rect = new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        if (widget.BackColor.W > 0)
        {
            Raylib.DrawRectangleRec(rect, ColorConvert.ToRaylib(widget.BackColor));
        }

        var fill = Clamp01(widget.Fill);
        if (fill > 0)
        {
            Raylib.DrawRectangleRec(rect with { Width = rect.Width * fill }, ColorConvert.ToRaylib(widget.Color));
        }
    }

    private void DrawDamageNumber(in WorldWidget widget, Vector2 centre)
    {
        if (string.IsNullOrEmpty(widget.Text))
        {
            return;
        }

        var size = widget.FontSize > 0 ? widget.FontSize : 30;
        var measured = _text.Measure(widget.Text, size);
        var alpha = Clamp01(widget.Color.W);
        // A fixed two-pixel outline would swallow small text in a small window; it thins with the text.
        _text.DrawStyled(
            widget.Text,
            centre - measured / 2,
            size,
            ColorConvert.ToRaylib(widget.Color),
            MathF.Min(2f, size / 7.5f),
            new Color(0, 0, 0, (int)(alpha * 255)),
            Vector2.Zero,
            default);
    }

    private void DrawPanel(in WorldWidget widget, Vector2 centre, Vector2 defaultSize, bool withBar)
    {
        var size = SizeOr(widget.Size, defaultSize);
        var rect = new Rectangle(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
        var back = widget.BackColor.W > 0 ? ColorConvert.ToRaylib(widget.BackColor) : new Color(20, 24, 36, 200);
        Raylib.DrawRectangleRounded(rect, 0.3f, 6, back);

        var barHeight = withBar ? Math.Max(6, size.Y * 0.14f) : 0;
        var contentHeight = size.Y - barHeight;
        var iconSize = contentHeight * 0.62f;
        var left = rect.X + contentHeight * 0.2f;
        if (widget.Icon != IconShape.None)
        {
            DrawIcon(widget.Icon, new Vector2(left + iconSize / 2, rect.Y + contentHeight / 2), iconSize, ColorConvert.ToRaylib(widget.IconColor));
            left += iconSize + contentHeight * 0.15f;
        }

        if (!string.IsNullOrEmpty(widget.Text))
        {
            var fontSize = widget.FontSize > 0 ? widget.FontSize : contentHeight * 0.55f;
            var measured = _text.Measure(widget.Text, fontSize);
            var textColor = widget.Color.W > 0 ? ColorConvert.ToRaylib(widget.Color) : Color.White;
            _text.Draw(widget.Text, new Vector2(left, rect.Y + (contentHeight - measured.Y) / 2), fontSize, textColor);
        }

        if (withBar)
        {
            var bar = new Rectangle(rect.X + 8, rect.Y + size.Y - barHeight - 4, size.X - 16, barHeight);
            Raylib.DrawRectangleRec(bar, new Color(0, 0, 0, 160));
            Raylib.DrawRectangleRec(bar with { Width = bar.Width * Clamp01(widget.Fill) }, new Color(120, 220, 90, 255));
        }
    }

    private static void DrawIcon(IconShape shape, Vector2 centre, float size, Color color) =>
        DrawIcon(shape, centre, size, color, 1f, default);

    /// <param name="fill">For a ring, the painted part of the turn from the top, clockwise, over <paramref name="back"/>.</param>
    private static void DrawIcon(IconShape shape, Vector2 centre, float size, Color color, float fill, Vector4 back)
    {
        var r = size / 2;
        if (shape == IconShape.Ring)
        {
            if (back.W > 0)
            {
                Raylib.DrawRing(centre, r * 0.6f, r, 0, 360, 36, ColorConvert.ToRaylib(back));
            }

            fill = Clamp01(fill);
            if (fill > 0)
            {
                // Raylib's angles run clockwise on screen from +x; -90 is the top.
                Raylib.DrawRing(centre, r * 0.6f, r, -90, -90 + 360 * fill, 36, color);
            }

            return;
        }

        switch (shape)
        {
            case IconShape.Circle:
                Raylib.DrawCircleV(centre, r, color);
                Raylib.DrawRing(centre, r * 0.72f, r, 0, 360, 24, new Color(0, 0, 0, 60));
                break;
            case IconShape.Square:
                Raylib.DrawRectangleRec(new Rectangle(centre.X - r, centre.Y - r, size, size), color);
                break;
            case IconShape.Diamond:
                Raylib.DrawPoly(centre, 4, r, 0, color);
                break;
            case IconShape.Triangle:
                Raylib.DrawPoly(centre, 3, r, -90, color);
                break;
        }
    }

    private void DrawScreenItems(RenderFrame frame)
    {
        var images = frame.Images.AsSpan();
        for (var i = 0; i < images.Length; i++)
        {
            ref readonly var image = ref images[i];
            var rect = new Rectangle(image.Position.X, image.Position.Y, image.Size.X, image.Size.Y);
            if (image.BackColor.W > 0)
            {
                FillRect(rect, image.CornerRoundness, ColorConvert.ToRaylib(image.BackColor));
            }

            var fill = Clamp01(image.FillAmount);
            if (fill <= 0)
            {
                continue;
            }

            FillRect(Filled(rect, fill, image.Direction), image.CornerRoundness, ColorConvert.ToRaylib(image.Color));
        }

        var icons = frame.Icons.AsSpan();
        for (var i = 0; i < icons.Length; i++)
        {
            ref readonly var icon = ref icons[i];
            DrawIcon(icon.Shape, icon.Center, icon.Size, ColorConvert.ToRaylib(icon.Color), icon.Fill, icon.BackColor);
        }

        var texts = frame.Texts.AsSpan();
        for (var i = 0; i < texts.Length; i++)
        {
            ref readonly var text = ref texts[i];
            if (string.IsNullOrEmpty(text.Text) || !(text.FontSize > 0))
            {
                continue;
            }

            var position = text.Position;
            if (text.Alignment != TextAlignment.Left)
            {
                var width = _text.Measure(text.Text, text.FontSize).X;
                position.X -= text.Alignment == TextAlignment.Center ? width / 2 : width;
            }

            _text.DrawStyled(
                text.Text,
                position,
                text.FontSize,
                ColorConvert.ToRaylib(text.Color),
                text.OutlineWidth,
                ColorConvert.ToRaylib(text.OutlineColor),
                text.ShadowOffset,
                ColorConvert.ToRaylib(text.ShadowColor));
        }
    }

    private static Rectangle Filled(Rectangle rect, float fill, FillDirection direction) => direction switch
    {
        FillDirection.BottomToTop => new Rectangle(rect.X, rect.Y + rect.Height * (1 - fill), rect.Width, rect.Height * fill),
        FillDirection.TopToBottom => rect with { Height = rect.Height * fill },
        FillDirection.RightToLeft => new Rectangle(rect.X + rect.Width * (1 - fill), rect.Y, rect.Width * fill, rect.Height),
        _ => rect with { Width = rect.Width * fill },
    };

    private static void FillRect(Rectangle rect, float roundness, Color color)
    {
        if (roundness > 0)
        {
            Raylib.DrawRectangleRounded(rect, Math.Min(roundness, 1), 6, color);
        }
        else
        {
            Raylib.DrawRectangleRec(rect, color);
        }
    }

    private void DrawLabels(RenderFrame frame)
    {
        var labels = frame.Labels.AsSpan();
        for (var i = 0; i < labels.Length; i++)
        {
            ref readonly var label = ref labels[i];
            if (string.IsNullOrEmpty(label.Text) || !(label.FontSize > 0))
            {
                continue;
            }

            var x = label.X;
            if (label.Alignment != TextAlignment.Left)
            {
                var slack = label.Width - _text.Measure(label.Text, label.FontSize).X;
                x += label.Alignment == TextAlignment.Center ? slack / 2 : slack;
            }

            _text.Draw(label.Text, new Vector2(x, label.Y), label.FontSize, ColorConvert.ToRaylib(label.Color));
        }
    }

    private static void DrawStick(RenderFrame frame)
    {
        if (!frame.StickVisible || !(frame.StickRadius > 0))
        {
            return;
        }

        var r = frame.StickRadius;
        Raylib.DrawCircleV(frame.StickCenter, r, new Color(255, 255, 255, 50));
        Raylib.DrawRing(frame.StickCenter, r - 3, r, 0, 360, 48, new Color(255, 255, 255, 150));
        Raylib.DrawCircleV(frame.StickKnob, r * 0.42f, new Color(255, 255, 255, 190));
        Raylib.DrawRing(frame.StickKnob, r * 0.42f - 2, r * 0.42f, 0, 360, 32, new Color(0, 0, 0, 80));
    }
}
