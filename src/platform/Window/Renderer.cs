using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// Draws a frame through raylib: cameras with target textures into their textures, the world from the main camera
/// on the GPU (<see cref="WorldPass"/>), then every canvas, then the debug overlay. The interface goes through rlgl's
/// immediate mode.
/// </summary>
internal sealed class Renderer : IDisposable
{
    readonly Engine engine;
    readonly FontSet fonts = new();
    readonly List<Camera> textureCameras = new();
    readonly List<Canvas> canvases = new();
    readonly List<UiPlacement> placements = new();
    readonly Dictionary<Button, Vector2> buttonCentres = new();
    readonly List<StyledPlacement> styled = new();
    readonly Dictionary<Picture, Uploaded> textures = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, Target> targets = new(ReferenceEqualityComparer.Instance);
    readonly List<object> stale = new();
    int frame;

    sealed class Uploaded
    {
        public Texture2D Texture;
        public int Version, LastFrame;
    }

    sealed class Target
    {
        public RenderTexture2D Texture;
        public int LastFrame;
    }

    // Pictures and views come and go with scenes; what has not been drawn for this many frames gives its GPU memory back.
    const int SweepEvery = 300, UnusedFrames = 600;
    readonly Dictionary<Label, WrappedText> wrapped = new();
    readonly List<string> wrapLines = new();
    readonly WorldPass worldPass;
    Vector2[] outline = new Vector2[64];
    Vector2[] inner = new Vector2[64];

    public Renderer(Engine engine)
    {
        this.engine = engine;
        worldPass = new WorldPass(TextureOf);
    }

    public DebugOverlay Overlay { get; } = new();

    /// <summary>Draws handed to the GPU this frame: one per mesh, static chunk and particle emitter, filled or bordered rectangle and line of text.</summary>
    public int DrawCalls { get; private set; }

    public string FontDescription => fonts.Description;

    public void Draw()
    {
        frame++;
        if (frame % SweepEvery == 0) Sweep();
        // A scene change has just let go of the old scene's native memory (its bodies, sounds and buffers).
        if (!ReferenceEquals(engine.Scenes.Active, drawnScene))
        {
            if (drawnScene is not null) NativeHeap.Trim();
            drawnScene = engine.Scenes.Active;
        }
        DrawCalls = 0;
        worldPass.DrawCalls = 0;
        var size = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var world = RenderWorld.Of(engine);
        UiLayout.CollectCanvases(engine, canvases);

        // Maps and other views into textures first, so the interface can show them this frame.
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        worldPass.Vertices = 0;
        world.TextureCameras(textureCameras);
        foreach (var camera in textureCameras)
        {
            var target = TargetOf(camera.TargetTexture!);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(ToColor(camera.Background));
            worldPass.Draw(world, camera, camera.TargetTexture!.Aspect);
            Raylib.EndTextureMode();
        }

        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        var main = world.MainCamera();
        var clear = world.ClearCamera();
        Raylib.ClearBackground(clear is null ? new Color(0, 0, 0, 255) : ToColor(clear.Background));
        if (main is not null)
        {
            int scale = engine.Settings.RenderScale;
            if (scale < 100 && size.X >= 2 && size.Y >= 2) DrawWorldScaled(world, main, clear, size, scale);
            else worldPass.Draw(world, main, size.Y > 0 ? size.X / size.Y : 1f);
        }
        DrawCalls += worldPass.DrawCalls;
        Vertices = worldPass.Vertices;

        Rlgl.DrawRenderBatchActive();
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DisableBackfaceCulling(); // 2D winding is not worth minding
        DrawInterface(size);
        if (Overlay.Visible) Overlay.Draw(this);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        Sections = (Ms(t1 - t0), Ms(t2 - t1), Ms(t3 - t2));
    }

    // The world at a fraction of the window's pixels, stretched over it (cheaper on a software rasteriser).
    RenderTexture2D scaledTarget;
    (int W, int H) scaledSize;

    void DrawWorldScaled(RenderWorld world, Camera main, Camera? clear, Vector2 size, int percent)
    {
        int w = Math.Max(1, (int)(size.X * percent / 100f)), h = Math.Max(1, (int)(size.Y * percent / 100f));
        if (scaledSize != (w, h))
        {
            if (scaledSize.W > 0) Raylib.UnloadRenderTexture(scaledTarget);
            scaledTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(scaledTarget.Texture, TextureFilter.Bilinear);
            scaledSize = (w, h);
        }
        Raylib.BeginTextureMode(scaledTarget);
        Raylib.ClearBackground(clear is null ? new Color(0, 0, 0, 255) : ToColor(clear.Background));
        worldPass.Draw(world, main, size.X / size.Y);
        Raylib.EndTextureMode();
        // Render textures are upside down to the screen.
        Raylib.DrawTexturePro(scaledTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, size.X, size.Y), Vector2.Zero, 0f, Color.White);
        DrawCalls++;
    }

    static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    /// <summary>The last frame's parts in milliseconds: views into textures, the world from the main camera, the interface.</summary>
    public (double Views, double World, double Interface) Sections { get; private set; }

    /// <summary>Vertices the world's meshes handed to the GPU in the last frame.</summary>
    public long Vertices { get; private set; }

    RenderTexture2D TargetOf(RenderTexture texture)
    {
        if (!targets.TryGetValue(texture, out var target))
        {
            target = new Target { Texture = Raylib.LoadRenderTexture(texture.Width, texture.Height) };
            Raylib.SetTextureFilter(target.Texture.Texture, TextureFilter.Bilinear);
            targets[texture] = target;
        }
        target.LastFrame = frame;
        return target.Texture;
    }

    /// <summary>Textures and view targets of pictures and cameras no longer drawn (their scene is gone) are released.</summary>
    void Sweep()
    {
        stale.Clear();
        foreach (var (picture, up) in textures)
            if (frame - up.LastFrame > UnusedFrames) stale.Add(picture);
        foreach (var (view, target) in targets)
            if (frame - target.LastFrame > UnusedFrames) stale.Add(view);
        bool freed = stale.Count > 0 || worldPass.Released != releasedMeshes;
        releasedMeshes = worldPass.Released;
        foreach (var key in stale)
        {
            if (key is Picture picture && textures.Remove(picture, out var up)) Raylib.UnloadTexture(up.Texture);
            else if (key is RenderTexture view && targets.Remove(view, out var target)) Raylib.UnloadRenderTexture(target.Texture);
        }
        stale.Clear();
        if (freed) NativeHeap.Trim();
    }

    int releasedMeshes;
    Scene? drawnScene;

    /// <summary>How many pictures and view targets are on the GPU (the debug overlay, tests).</summary>
    public (int Textures, int Targets) UploadedCounts => (textures.Count, targets.Count);

    // ---- Interface -------------------------------------------------------------------------

    void DrawInterface(Vector2 windowSize)
    {
        foreach (var canvas in canvases)
        {
            ButtonStyling.Collect(canvas, windowSize, placements, buttonCentres, styled);
            foreach (var (p, look) in styled)
            {
                if (p.Entity.GetComponent<UiImage>() is { IsActiveAndEnabled: true } image) DrawImage(image, p, look);
                if (p.Entity.GetComponent<Label>() is { IsActiveAndEnabled: true } label) DrawLabel(label, p, look);
            }
        }
    }

    static Rgba Styled(Rgba c, ButtonLook look) => ButtonStyling.Tint(c, look);

    void DrawImage(UiImage image, in UiPlacement p, ButtonLook look)
    {
        var r = p.Rect;
        if (r.Width <= 0 || r.Height <= 0) return;
        float fill = MathUtil.Clamp01(image.Fill);
        if (image.RenderTexture is { } view)
        {
            // Drawn through the image's rounded outline, so a round mini-map needs no mask.
            if (targets.TryGetValue(view, out var target))
                FillTextured(r, Math.Max(0f, image.CornerRadius * p.Scale), target.Texture.Texture.Id, Styled(image.Color, look), image.HalfTurn);
            if (image.Border.A > 0)
                StrokeRect(r, Math.Max(0f, image.CornerRadius * p.Scale), MathF.Max(1f, 2f * p.Scale), Styled(image.Border, look));
            return;
        }
        if (image.Texture is { } picture)
        {
            var tint = Styled(image.Color, look);
            if (fill > 0 && tint.A > 0) DrawPicture(picture, r, fill, tint);
            return;
        }
        float radius = Math.Max(0f, image.CornerRadius * p.Scale);
        var top = Styled(image.Color, look);
        var bottom = image.GradientBottom.A == 0 ? top : Styled(image.GradientBottom, look);
        if (image.Turn != 0f)
        {
            if (fill > 0 && top.A > 0)
                FillTurned(r with { Width = r.Width * fill }, radius, top, new Vector2(r.X + r.Width * image.Pivot.X, r.Y + r.Height * image.Pivot.Y), image.Turn);
            return;
        }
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

    /// <summary>A raylib image over the picture's own pixels (pinned by the caller), for drawing into or uploading.</summary>
    internal static unsafe Image ImageOver(Rgba* pixels, Picture picture) => new()
    {
        Data = pixels,
        Width = picture.Width,
        Height = picture.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    /// <summary>The picture's texture, uploaded the first time and again only after the picture changed.</summary>
    unsafe Texture2D TextureOf(Picture picture)
    {
        if (textures.TryGetValue(picture, out var known))
        {
            known.LastFrame = frame;
            if (known.Version == picture.Version) return known.Texture;
            Raylib.UnloadTexture(known.Texture);
        }
        if (picture.Text is not null && !picture.IsLettered) Lettering.Paint(picture, fonts);
        Texture2D texture;
        fixed (Rgba* pixels = picture.Pixels)
            texture = Raylib.LoadTextureFromImage(ImageOver(pixels, picture));
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        textures[picture] = new Uploaded { Texture = texture, Version = picture.Version, LastFrame = frame };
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

    /// <summary>A flat rounded rectangle turned <paramref name="degrees"/> clockwise on screen about <paramref name="pivot"/>.</summary>
    void FillTurned(PixelRect r, float radius, Rgba color, Vector2 pivot, float degrees)
    {
        int count = Outline(r, radius, 0f, ref outline);
        float a = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(a), sin = MathF.Sin(a);
        // Screen y is down, so this turns clockwise as seen.
        Vector2 Turned(Vector2 v)
        {
            var d = v - pivot;
            return pivot + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
        }
        var centre = Turned(r.Center);
        Rlgl.CheckRenderBatchLimit(count * 3);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < count; i++)
        {
            var p0 = Turned(outline[i]);
            var p1 = Turned(outline[(i + 1) % count]);
            Rlgl.Vertex2f(centre.X, centre.Y);
            Rlgl.Vertex2f(p0.X, p0.Y);
            Rlgl.Vertex2f(p1.X, p1.Y);
        }
        Rlgl.End();
        DrawCalls++;
    }

    /// <summary>A rounded rectangle showing a render texture (stored bottom row first, hence the flipped V).</summary>
    void FillTextured(PixelRect r, float radius, uint textureId, Rgba tint, bool halfTurn = false)
    {
        int count = Outline(r, radius, 0f, ref outline);
        var centre = r.Center;
        Rlgl.CheckRenderBatchLimit(count * 4);
        // A texture change pads rlgl's batch to four vertices, which shifts a triangle fan drawn after other triangles and
        // drops half of it: each triangle goes as a quad with its last corner twice.
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.SetTexture(textureId); // after Begin: a change of mode starts a draw with the default texture
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        for (int i = 0; i < count; i++)
        {
            TexturedVertex(centre, r, halfTurn);
            TexturedVertex(outline[i], r, halfTurn);
            TexturedVertex(outline[(i + 1) % count], r, halfTurn);
            TexturedVertex(outline[(i + 1) % count], r, halfTurn);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        DrawCalls++;
    }

    static void TexturedVertex(Vector2 at, PixelRect r, bool halfTurn)
    {
        float u = r.Width > 0 ? (at.X - r.X) / r.Width : 0f, v = r.Height > 0 ? 1f - (at.Y - r.Y) / r.Height : 0f;
        if (halfTurn) (u, v) = (1f - u, 1f - v);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(at.X, at.Y);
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
        worldPass.Dispose();
        if (scaledSize.W > 0) Raylib.UnloadRenderTexture(scaledTarget);
        foreach (var target in targets.Values) Raylib.UnloadRenderTexture(target.Texture);
        targets.Clear();
        foreach (var up in textures.Values) Raylib.UnloadTexture(up.Texture);
        textures.Clear();
        fonts.Dispose();
    }
}
