using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// Draws a frame through raylib: the world from the active camera, then every canvas, then the debug overlay.
/// Everything goes through rlgl's immediate mode, shaded on the CPU per vertex (sun, sky and fog), which keeps
/// the shaders raylib's own.
/// </summary>
internal sealed class Renderer : IDisposable
{
    readonly Engine engine;
    readonly FontSet fonts = new();
    readonly List<Shape> shapes = new();
    readonly List<Camera> cameras = new();
    readonly List<Canvas> canvases = new();
    readonly List<UiPlacement> placements = new();
    readonly Dictionary<Button, Vector2> buttonCentres = new();
    readonly Dictionary<Picture, (Texture2D Texture, int Version)> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Label, WrappedText> wrapped = new();
    readonly List<string> wrapLines = new();
    Vector2[] outline = new Vector2[64];
    Vector2[] inner = new Vector2[64];

    public Renderer(Engine engine) => this.engine = engine;

    public DebugOverlay Overlay { get; } = new();

    /// <summary>Primitives handed to the GPU this frame: one per shape, filled or bordered rectangle and line of text.</summary>
    public int DrawCalls { get; private set; }

    public string FontDescription => fonts.Description;

    public void Draw()
    {
        DrawCalls = 0;
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Gather();

        var world = PickCamera(worldOnly: true);
        var clear = world ?? PickCamera(worldOnly: false);
        Raylib.ClearBackground(clear is null ? new Color(0, 0, 0, 255) : ToColor(clear.Background));
        if (world is not null) DrawWorld(world);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // 2D winding is not worth minding
        DrawInterface(size);
        if (Overlay.Visible) Overlay.Draw(this);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    void Gather()
    {
        shapes.Clear();
        cameras.Clear();
        foreach (var e in engine.AllEntities())
        {
            if (!e.ActiveInHierarchy) continue;
            var components = e.Components;
            for (int i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case Shape s when s.IsActiveAndEnabled: shapes.Add(s); break;
                    case Camera c when c.IsActiveAndEnabled: cameras.Add(c); break;
                }
            }
        }
        UiLayout.CollectCanvases(engine, canvases);
    }

    Camera? PickCamera(bool worldOnly)
    {
        Camera? best = null;
        foreach (var c in cameras)
            if ((!worldOnly || c.DrawsWorld) && (best is null || c.Depth > best.Depth)) best = c;
        return best;
    }

    // ---- World -----------------------------------------------------------------------------

    void DrawWorld(Camera camera)
    {
        var view = camera.Transform.LocalToWorld;
        var (position, target, up) = RenderMath.CameraForGl(view);
        Rlgl.SetClipPlanes(Math.Max(camera.Near, 0.001f), Math.Max(camera.Far, camera.Near + 0.01f));
        Raylib.BeginMode3D(new Camera3D(position, target, up, camera.FieldOfView, CameraProjection.Perspective));
        var eye = view.Translation;
        bool fog = camera.FogEnd > camera.FogStart;
        foreach (var shape in shapes) DrawShape(shape, eye, fog ? camera : null);
        Raylib.EndMode3D();
    }

    void DrawShape(Shape shape, Vector3 eye, Camera? fogCamera)
    {
        var mesh = ShapeMeshes.For(shape.Kind);
        var world = shape.Transform.LocalToWorld;
        var normals = RenderMath.NormalMatrix(world);
        bool flip = RenderMath.FlipsWinding(world);
        var albedo = shape.Color;

        Rlgl.CheckRenderBatchLimit(mesh.Length);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(RenderMath.ModelForRlgl(world));
        Rlgl.Begin(DrawMode.Triangles);
        for (int t = 0; t < mesh.Length; t += 3)
        {
            Emit(mesh[t], world, normals, albedo, eye, fogCamera);
            Emit(mesh[flip ? t + 2 : t + 1], world, normals, albedo, eye, fogCamera);
            Emit(mesh[flip ? t + 1 : t + 2], world, normals, albedo, eye, fogCamera);
        }
        Rlgl.End();
        Rlgl.PopMatrix();
        DrawCalls++;
    }

    static void Emit(in MeshVertex v, in Matrix4x4 world, in Matrix4x4 normals, Rgba albedo, Vector3 eye, Camera? fogCamera)
    {
        // Mesh data is in OpenGL's axes; lighting works in ours.
        var n = Vector3.TransformNormal(RenderMath.ToGl(v.Normal), normals);
        float len = n.Length();
        var c = WorldLighting.Shade(albedo, len > 1e-6f ? n / len : Vector3.UnitY);
        if (fogCamera is not null)
        {
            float d = Vector3.Distance(Vector3.Transform(RenderMath.ToGl(v.Position), world), eye);
            c = WorldLighting.Fog(c, fogCamera.Background, d, fogCamera.FogStart, fogCamera.FogEnd);
        }
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.Position.X, v.Position.Y, v.Position.Z);
    }

    // ---- Interface -------------------------------------------------------------------------

    // How buttons answer the pointer.
    const float HoverLighten = 0.15f, PressedDarken = 0.2f, PressedShrink = 0.95f, DisabledDesaturate = 0.5f;

    enum ButtonLook { Plain, Hovered, Pressed, Disabled }

    void DrawInterface(Vector2 windowSize)
    {
        foreach (var canvas in canvases)
        {
            placements.Clear();
            buttonCentres.Clear();
            UiLayout.Collect(canvas, windowSize, placements);
            foreach (var placement in placements)
            {
                var p = placement;
                var button = ButtonOf(p.Entity);
                var look = LookOf(button);
                if (button is not null && button.Entity == p.Entity) buttonCentres[button] = p.Rect.Center;
                if (look == ButtonLook.Pressed && buttonCentres.TryGetValue(button!, out var c))
                {
                    // The whole button shrinks about its own centre, its texts and icons with it.
                    var r = p.Rect;
                    p = p with
                    {
                        Rect = new PixelRect(c.X + (r.X - c.X) * PressedShrink, c.Y + (r.Y - c.Y) * PressedShrink,
                            r.Width * PressedShrink, r.Height * PressedShrink),
                        Scale = p.Scale * PressedShrink,
                    };
                }
                if (p.Entity.GetComponent<UiImage>() is { IsActiveAndEnabled: true } image) DrawImage(image, p, look);
                if (p.Entity.GetComponent<Label>() is { IsActiveAndEnabled: true } label) DrawLabel(label, p, look);
            }
        }
    }

    static Button? ButtonOf(Entity e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            var b = t.Entity.GetComponent<Button>();
            if (b is { IsActiveAndEnabled: true }) return b;
            if (t.Entity.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    static ButtonLook LookOf(Button? b)
    {
        if (b is null) return ButtonLook.Plain;
        if (!b.Interactable) return ButtonLook.Disabled;
        if (b.IsPressed) return ButtonLook.Pressed;
        return b.IsHovered ? ButtonLook.Hovered : ButtonLook.Plain;
    }

    static Rgba Styled(Rgba c, ButtonLook look) => look switch
    {
        ButtonLook.Hovered => ColorMath.Lighten(c, HoverLighten),
        ButtonLook.Pressed => ColorMath.Darken(c, PressedDarken),
        ButtonLook.Disabled => ColorMath.Desaturate(c, DisabledDesaturate),
        _ => c,
    };

    void DrawImage(UiImage image, in UiPlacement p, ButtonLook look)
    {
        var r = p.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float fill = MathUtil.Clamp01(image.Fill);
        if (image.Texture is { } picture)
        {
            var tint = Styled(image.Color, look);
            if (fill > 0 && tint.A > 0) DrawPicture(picture, r, fill, tint);
            return;
        }
        float radius = Math.Max(0f, image.CornerRadius * p.Scale);
        var top = Styled(image.Color, look);
        var bottom = image.GradientBottom.A == 0 ? top : Styled(image.GradientBottom, look);
        if (fill > 0 && (top.A > 0 || bottom.A > 0))
            FillRect(r with { Width = r.Width * fill }, radius, top, bottom, r.Y, r.Height);
        if (image.Border.A > 0)
            StrokeRect(r, radius, MathF.Max(1f, 2f * p.Scale), Styled(image.Border, look));
    }

    void DrawPicture(Picture picture, PixelRect r, float fill, Rgba tint)
    {
        var texture = TextureOf(picture);
        var source = new Rectangle(0, 0, picture.Width * fill, picture.Height);
        var target = new Rectangle(r.X, r.Y, r.Width * fill, r.Height);
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, ToColor(tint));
        DrawCalls++;
    }

    /// <summary>The picture's texture, uploaded the first time and again only after the picture changed.</summary>
    unsafe Texture2D TextureOf(Picture picture)
    {
        if (textures.TryGetValue(picture, out var known) && known.Version == picture.Version) return known.Texture;
        if (known.Texture.Id != 0) Raylib.UnloadTexture(known.Texture);
        Texture2D texture;
        fixed (Rgba* pixels = picture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        textures[picture] = (texture, picture.Version);
        return texture;
    }

    /// <summary>A rectangle with rounded corners, coloured from <paramref name="top"/> to <paramref name="bottom"/> over the span given.</summary>
    public void FillRect(PixelRect r, float radius, Rgba top, Rgba bottom, float gradientY, float gradientHeight)
    {
        int count = Outline(r, radius, 0f, ref outline);
        var centre = r.Center;
        Rlgl.CheckRenderBatchLimit(count * 3);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < count; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % count];
            Vertex(centre, top, bottom, gradientY, gradientHeight);
            Vertex(a, top, bottom, gradientY, gradientHeight);
            Vertex(b, top, bottom, gradientY, gradientHeight);
        }
        Rlgl.End();
        DrawCalls++;
    }

    void StrokeRect(PixelRect r, float radius, float thickness, Rgba color)
    {
        int count = Outline(r, radius, 0f, ref outline);
        Outline(r, radius, thickness, ref inner);
        Rlgl.CheckRenderBatchLimit(count * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < count; i++)
        {
            int j = (i + 1) % count;
            Rlgl.Vertex2f(outline[i].X, outline[i].Y);
            Rlgl.Vertex2f(outline[j].X, outline[j].Y);
            Rlgl.Vertex2f(inner[j].X, inner[j].Y);
            Rlgl.Vertex2f(outline[i].X, outline[i].Y);
            Rlgl.Vertex2f(inner[j].X, inner[j].Y);
            Rlgl.Vertex2f(inner[i].X, inner[i].Y);
        }
        Rlgl.End();
        DrawCalls++;
    }

    static void Vertex(Vector2 at, Rgba top, Rgba bottom, float y0, float height)
    {
        float t = height > 0 ? MathUtil.Clamp01((at.Y - y0) / height) : 0f;
        Rlgl.Color4ub(Lerp(top.R, bottom.R, t), Lerp(top.G, bottom.G, t), Lerp(top.B, bottom.B, t), Lerp(top.A, bottom.A, t));
        Rlgl.Vertex2f(at.X, at.Y);
    }

    static byte Lerp(byte a, byte b, float t) => (byte)MathF.Round(a + (b - a) * t);

    /// <summary>
    /// Points around <paramref name="r"/> shrunk by <paramref name="inset"/>, corners rounded, clockwise on screen from the
    /// top-left corner. The point count depends only on the outer radius, so an outline and its inset pair up for borders.
    /// </summary>
    static int Outline(PixelRect r, float radius, float inset, ref Vector2[] points)
    {
        float outerRadius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        int perCorner = outerRadius < 0.5f ? 1 : Math.Clamp((int)MathF.Ceiling(outerRadius / 3f) + 1, 3, 16);
        int count = perCorner * 4;
        if (points.Length < count) points = new Vector2[count * 2];
        float rad = MathF.Max(0f, outerRadius - inset);
        float x0 = r.X + inset, y0 = r.Y + inset, x1 = r.Right - inset, y1 = r.Bottom - inset;
        if (x1 < x0) x0 = x1 = (x0 + x1) * 0.5f;
        if (y1 < y0) y0 = y1 = (y0 + y1) * 0.5f;
        // Corner centres, and the angle each arc starts at (screen y is down, so angles turn clockwise).
        Span<Vector2> centres = [new(x0 + rad, y0 + rad), new(x1 - rad, y0 + rad), new(x1 - rad, y1 - rad), new(x0 + rad, y1 - rad)];
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float start = MathF.PI * (1f + corner * 0.5f);
            for (int i = 0; i < perCorner; i++)
            {
                // A sharp corner is a single point with no radius: the corner itself.
                float a = perCorner == 1 ? start : start + MathF.PI * 0.5f * i / (perCorner - 1);
                points[k++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rad;
            }
        }
        return count;
    }

    sealed class WrappedText
    {
        public string Text = "";
        public float Width, Px;
        public bool Bold;
        public string[] Lines = [];
    }

    void DrawLabel(Label label, in UiPlacement p, ButtonLook look)
    {
        var text = label.Text;
        float px = label.FontSize * p.Scale;
        if (text.Length == 0 || px < 1f || label.Color.A == 0) return;
        var font = fonts.Pick(label.Bold, px);
        float advance = px * 1.18f;
        var tint = Styled(label.Color, look);
        var color = ToColor(tint);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(tint.A * 0.5f));
        float offset = MathF.Max(1f, MathF.Round(px * 0.06f));

        if (label.Wrap)
        {
            var lines = WrapFor(label, font, px, p.Rect.Width);
            float top = p.Rect.Center.Y - (px + (lines.Length - 1) * advance) * 0.5f;
            for (int i = 0; i < lines.Length; i++) DrawLine(label, font, lines[i], p.Rect, top + i * advance, px, color, shadow, offset);
            return;
        }

        var rest = text.AsSpan();
        int count = rest.Count('\n') + 1;
        // The block of lines is centred in the rectangle; each line sits by the label's alignment.
        float y = p.Rect.Center.Y - (px + (count - 1) * advance) * 0.5f;
        while (true)
        {
            int nl = rest.IndexOf('\n');
            var line = (nl < 0 ? rest : rest[..nl]).TrimEnd('\r');
            DrawLine(label, font, line, p.Rect, y, px, color, shadow, offset);
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
            y += advance;
        }
    }

    void DrawLine(Label label, Font font, ReadOnlySpan<char> line, PixelRect rect, float y, float px, Color color, Color shadow, float offset)
    {
        if (line.IsEmpty) return;
        float width = fonts.Measure(font, line, px).X;
        float x = label.Align switch
        {
            TextAlign.Left => rect.X,
            TextAlign.Right => rect.Right - width,
            _ => rect.Center.X - width * 0.5f,
        };
        // Whole pixels keep the glyphs sharp.
        var at = new Vector2(MathF.Round(x), MathF.Round(y));
        if (label.Shadow)
        {
            fonts.Draw(font, line, at + new Vector2(offset, offset), px, shadow);
            DrawCalls++;
        }
        fonts.Draw(font, line, at, px, color);
        DrawCalls++;
    }

    /// <summary>The label's wrapped lines, worked out again only when its text, width or size changed.</summary>
    string[] WrapFor(Label label, Font font, float px, float width)
    {
        if (!wrapped.TryGetValue(label, out var w))
        {
            w = new WrappedText();
            wrapped[label] = w;
        }
        if (w.Text == label.Text && w.Width == width && w.Px == px && w.Bold == label.Bold) return w.Lines;
        wrapLines.Clear();
        TextWrap.Lines(label.Text, width, span => fonts.Measure(font, span, px).X, wrapLines);
        w.Text = label.Text;
        w.Width = width;
        w.Px = px;
        w.Bold = label.Bold;
        w.Lines = wrapLines.ToArray();
        if (wrapped.Count > 256) wrapped.Clear(); // labels come and go with scenes
        return w.Lines;
    }

    /// <summary>Plain text for the overlay, top-left at <paramref name="at"/>.</summary>
    public void DrawText(string text, Vector2 at, float px, Rgba color)
    {
        var font = fonts.Pick(false, px);
        fonts.Draw(font, text, at, px, ToColor(color));
        DrawCalls++;
    }

    public float MeasureText(string text, float px) => fonts.Measure(fonts.Pick(false, px), text, px).X;

    static Color ToColor(Rgba c) => new(c.R, c.G, c.B, c.A);

    public void Dispose()
    {
        foreach (var (texture, _) in textures.Values) Raylib.UnloadTexture(texture);
        textures.Clear();
        fonts.Dispose();
    }
}
