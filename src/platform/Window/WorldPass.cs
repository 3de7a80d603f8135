using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// Draws what a camera sees on the GPU: meshes uploaded once (again when their version changes), one draw per
/// renderer or static chunk with our own shader (sun, sky and ground ambient, texture with offset and scale,
/// distance fog, the "_Progress" cut), then blended meshes farthest first, then particles.
/// Meshes are in our axes; the model matrix mirrors Z into OpenGL's, which is why triangles are turned on upload.
/// </summary>
internal sealed unsafe class WorldPass : IDisposable
{
    sealed class Gpu
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
        public int LastFrame;
    }

    sealed class Program
    {
        public Shader Shader;
        public int Sun, SunColor, Sky, Ground, Unlit, UvTransform, Eye, FogColor, FogRange, Progress;
    }

    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly Dictionary<Mesh, Gpu> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<Mesh> stale = new();
    readonly List<DrawItem> opaque = new();
    readonly List<DrawItem> blended = new();
    readonly Func<Picture, Texture2D> textureOf;
    // Every variant, indexed by Variant: cut along U, textured, fogged.
    readonly Program[] programs;
    readonly Shader sky;
    readonly int skyForward, skyRight, skyUp, skyHorizon, skyZenith, skySun, skySunColor;
    Raylib_cs.Material material;
    // Asked for by picture each frame it is used, which keeps its texture from being released as unused.
    readonly Picture dotPicture = SoftDot();
    int frame;
    float fogFrom = float.PositiveInfinity; // this view's fog start; infinite without fog

    public int DrawCalls { get; set; }

    /// <summary>Vertices of the meshes drawn since it was last set to 0.</summary>
    public long Vertices { get; set; }

    public WorldPass(Func<Picture, Texture2D> textureOf)
    {
        this.textureOf = textureOf;
        bool es = Rlgl.GetVersion() == GlVersion.OpenGlEs20;
        programs = new Program[8];
        for (int v = 0; v < programs.Length; v++) programs[v] = Compile(es, cut: (v & 1) != 0, textured: (v & 2) != 0, fog: (v & 4) != 0);
        var (skyVs, skyFs) = WorldShader.SkySources(es);
        sky = Raylib.LoadShaderFromMemory(skyVs, skyFs);
        skyForward = Raylib.GetShaderLocation(sky, "forward");
        skyRight = Raylib.GetShaderLocation(sky, "right");
        skyUp = Raylib.GetShaderLocation(sky, "up");
        skyHorizon = Raylib.GetShaderLocation(sky, "horizon");
        skyZenith = Raylib.GetShaderLocation(sky, "zenith");
        skySun = Raylib.GetShaderLocation(sky, "sunDirection");
        skySunColor = Raylib.GetShaderLocation(sky, "sunColor");
        material = Raylib.LoadMaterialDefault();
    }

    static int Variant(bool cut, bool textured, bool fog) => (cut ? 1 : 0) | (textured ? 2 : 0) | (fog ? 4 : 0);

    static Program Compile(bool es, bool cut, bool textured, bool fog)
    {
        var (vs, fs) = WorldShader.Sources(es, cut, textured, fog);
        var shader = Raylib.LoadShaderFromMemory(vs, fs);
        return new Program
        {
            Shader = shader,
            Sun = Raylib.GetShaderLocation(shader, "sunDirection"),
            SunColor = Raylib.GetShaderLocation(shader, "sunColor"),
            Sky = Raylib.GetShaderLocation(shader, "skyColor"),
            Ground = Raylib.GetShaderLocation(shader, "groundColor"),
            Unlit = Raylib.GetShaderLocation(shader, "unlit"),
            UvTransform = Raylib.GetShaderLocation(shader, "uvTransform"),
            Eye = Raylib.GetShaderLocation(shader, "eye"),
            FogColor = Raylib.GetShaderLocation(shader, "fogColor"),
            FogRange = Raylib.GetShaderLocation(shader, "fogRange"),
            Progress = Raylib.GetShaderLocation(shader, "progress"),
        };
    }

    /// <summary>Draws the world as <paramref name="camera"/> sees it into whatever is bound now, <paramref name="aspect"/> wide.</summary>
    public void Draw(RenderWorld world, Camera camera, float aspect)
    {
        frame++;
        ReleaseRetired(world);
        world.Collect(camera, aspect, opaque, blended);

        var view = camera.Transform.LocalToWorld;
        var (position, target, up) = RenderMath.CameraForGl(view);
        Rlgl.SetClipPlanes(Math.Max(camera.Near, 0.001f), Math.Max(camera.Far, camera.Near + 0.01f));
        var projection = camera.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective;
        float fovy = camera.Orthographic ? 2f * MathF.Max(camera.OrthographicSize, 0.001f) : camera.FieldOfView;
        Raylib.BeginMode3D(new Camera3D(position, target, up, fovy, projection));
        foreach (var p in programs) SetFrameUniforms(p, camera, position);

        fogFrom = camera.FogEnd > camera.FogStart ? camera.FogStart : float.PositiveInfinity;
        // Handed over in parts, so the rasteriser paints the first while the rest is still being set up.
        long sinceFlush = 0;
        foreach (var item in opaque)
        {
            if (sinceFlush >= FlushTriangles)
            {
                Rlgl.DrawRenderBatchActive();
                GlFlush.Now();
                sinceFlush = 0;
            }
            sinceFlush += DrawItem(item);
        }
        if (camera.Zenith is { } zenith && !camera.Orthographic) DrawSky(camera, view, aspect, zenith);
        DrawShadows(world, camera, aspect);
        if (blended.Count > 0 || world.Emitters.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var item in blended) DrawItem(item);
            DrawParticles(world, camera, aspect);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
        Rlgl.SetCullFace(1);
        if (frame % 300 == 0) Sweep();
    }

    /// <summary>
    /// The sky behind everything: one quad over the picture on the far plane, drawn after the opaque world with depth
    /// writes off, so it shades only the pixels the world left bare; from the fog colour at the horizon to
    /// <paramref name="zenith"/> overhead, with the sun.
    /// Worked out in our own axes; only heights and angles matter.
    /// </summary>
    void DrawSky(Camera camera, in Matrix4x4 view, float aspect, Rgba zenith)
    {
        float tanY = MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var forward = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, view));
        var right = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, view)) * tanY * aspect;
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, view)) * tanY;
        Rlgl.DrawRenderBatchActive();
        SetVec3(sky, skyForward, forward);
        SetVec3(sky, skyRight, right);
        SetVec3(sky, skyUp, up);
        SetVec3(sky, skyHorizon, WorldLighting.ToVector(camera.Background));
        SetVec3(sky, skyZenith, WorldLighting.ToVector(zenith));
        SetVec3(sky, skySun, Vector3.Normalize(WorldLighting.TowardSun));
        SetVec3(sky, skySunColor, WorldLighting.ToVector(WorldLighting.Sun));
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginShaderMode(sky);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // Positions are placeholders: the shader puts the corners in clip space from their texture coordinates.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(0, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex2f(0, 1);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex2f(1, 1);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex2f(1, 0);
        Rlgl.End();
        Raylib.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    void SetFrameUniforms(Program p, Camera camera, Vector3 eyeGl)
    {
        var s = p.Shader;
        SetVec3(s, p.Sun, RenderMath.ToGl(Vector3.Normalize(WorldLighting.TowardSun)));
        SetVec3(s, p.SunColor, WorldLighting.ToVector(WorldLighting.Sun) * WorldLighting.SunStrength);
        SetVec3(s, p.Sky, WorldLighting.ToVector(WorldLighting.Sky) * WorldLighting.AmbientStrength);
        SetVec3(s, p.Ground, WorldLighting.ToVector(WorldLighting.Ground) * WorldLighting.AmbientStrength);
        SetVec3(s, p.Eye, eyeGl);
        SetVec3(s, p.FogColor, WorldLighting.ToVector(camera.Background));
        var range = camera.FogEnd > camera.FogStart ? new Vector2(camera.FogStart, 1f / (camera.FogEnd - camera.FogStart)) : Vector2.Zero;
        Raylib.SetShaderValue(s, p.FogRange, range, ShaderUniformDataType.Vec2);
    }

    static void SetVec3(Shader s, int location, Vector3 v) => Raylib.SetShaderValue(s, location, v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Triangles of the opaque world between two hand-overs to the rasteriser. Much fewer and the setup waits for the
    /// painting (a software rasteriser keeps only a couple of pictures in flight); much more and they barely overlap.
    /// </summary>
    internal static int FlushTriangles = 8000;

    /// <summary>Draws one item; the triangles it handed over.</summary>
    int DrawItem(in DrawItem item)
    {
        var gpu = Upload(item.Mesh);
        if (gpu.Mesh.VaoId == 0 && gpu.Mesh.VboId == null) return 0;
        var m = item.Material;
        bool hasProgress = m.HasFloat(Material.ProgressName);
        bool textured = m.Texture is not null;
        var program = programs[Variant(hasProgress, textured, item.Farthest > fogFrom)];
        var s = program.Shader;
        if (hasProgress) Raylib.SetShaderValue(s, program.Progress, m.GetFloat(Material.ProgressName), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(s, program.Unlit, m.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        var uv = new Vector4(m.TextureOffset.X, m.TextureOffset.Y, m.TextureScale.X, m.TextureScale.Y);
        Raylib.SetShaderValue(s, program.UvTransform, uv, ShaderUniformDataType.Vec4);

        material.Shader = s;
        material.Maps[0].Color = new Color(m.Color.R, m.Color.G, m.Color.B, m.Color.A);
        material.Maps[0].Texture = textured ? textureOf(m.Texture!) : WhiteTexture;
        // A mirroring transform turns the triangles round once more.
        bool mirrored = RenderMath.FlipsWinding(item.World);
        var drawn = gpu.Mesh;
        // Only the used start of a streamed buffer: the collapsed rest would still be shaded and set up.
        if (drawn.Indices != null && item.Mesh.LiveTriangles >= 0) drawn.TriangleCount = Math.Min(drawn.TriangleCount, item.Mesh.LiveTriangles);
        if (drawn.TriangleCount == 0) return 0;
        if (mirrored) Rlgl.SetCullFace(0);
        Raylib.DrawMesh(drawn, material, Matrix4x4.Transpose(item.World * MirrorZ));
        if (mirrored) Rlgl.SetCullFace(1);
        DrawCalls++;
        Vertices += drawn.Indices != null ? drawn.TriangleCount * 3 : drawn.VertexCount;
        return drawn.TriangleCount;
    }

    static Texture2D WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    Gpu Upload(Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu))
        {
            gpu.LastFrame = frame;
            if (gpu.Version == mesh.Version) return gpu;
            if (mesh.Streamed && gpu.Mesh.VertexCount == mesh.VertexCount && gpu.Mesh.VboId != null && mesh.Colors is { } colors &&
                colors.Length == mesh.VertexCount && mesh.Normals.Length == mesh.VertexCount)
            {
                Raylib.UpdateMeshBuffer(gpu.Mesh, 0, new ReadOnlySpan<Vector3>(mesh.Positions), 0);
                Raylib.UpdateMeshBuffer(gpu.Mesh, 2, new ReadOnlySpan<Vector3>(mesh.Normals), 0);
                Raylib.UpdateMeshBuffer(gpu.Mesh, 3, new ReadOnlySpan<Rgba>(colors), 0);
                gpu.Version = mesh.Version;
                return gpu;
            }
            Raylib.UnloadMesh(gpu.Mesh);
        }
        else
        {
            gpu = new Gpu();
            meshes[mesh] = gpu;
        }
        gpu.Mesh = ToRaylib(mesh);
        gpu.Version = mesh.Version;
        gpu.LastFrame = frame;
        return gpu;
    }

    /// <summary>Copies the mesh to raylib's layout, uploads it and frees the copy. Big meshes go without indices (16 bits).</summary>
    internal static Raylib_cs.Mesh ToRaylib(Mesh source)
    {
        var idx = source.Indices;
        int triangles = idx.Length / 3;
        bool indexed = source.VertexCount <= StaticCell.MaxVertices;
        int count = indexed ? source.VertexCount : triangles * 3;
        var mesh = new Raylib_cs.Mesh(count, triangles);
        if (count == 0 || triangles == 0) return default;
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        bool coloured = source.Colors is { } cs && cs.Length >= source.VertexCount;
        if (coloured) mesh.AllocColors();
        if (indexed) mesh.AllocIndices();
        var ps = source.Positions;
        var ns = source.Normals;
        var us = source.Uvs;
        var colors = source.Colors;
        void Put(int to, int from)
        {
            var p = ps[from];
            mesh.Vertices[to * 3] = p.X;
            mesh.Vertices[to * 3 + 1] = p.Y;
            mesh.Vertices[to * 3 + 2] = p.Z;
            var n = from < ns.Length ? ns[from] : Vector3.UnitY;
            mesh.Normals[to * 3] = n.X;
            mesh.Normals[to * 3 + 1] = n.Y;
            mesh.Normals[to * 3 + 2] = n.Z;
            var u = from < us.Length ? us[from] : Vector2.Zero;
            mesh.TexCoords[to * 2] = u.X;
            mesh.TexCoords[to * 2 + 1] = u.Y;
            if (coloured)
            {
                var c = colors![from];
                mesh.Colors[to * 4] = c.R;
                mesh.Colors[to * 4 + 1] = c.G;
                mesh.Colors[to * 4 + 2] = c.B;
                mesh.Colors[to * 4 + 3] = c.A;
            }
        }
        if (indexed)
        {
            for (int i = 0; i < source.VertexCount; i++) Put(i, i);
            for (int t = 0; t < triangles; t++)
            {
                mesh.Indices[t * 3] = (ushort)idx[t * 3];
                mesh.Indices[t * 3 + 1] = (ushort)idx[t * 3 + 2];
                mesh.Indices[t * 3 + 2] = (ushort)idx[t * 3 + 1];
            }
        }
        else
        {
            for (int t = 0; t < triangles; t++)
            {
                Put(t * 3, idx[t * 3]);
                Put(t * 3 + 1, idx[t * 3 + 2]);
                Put(t * 3 + 2, idx[t * 3 + 1]);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        // The GPU holds its own copy; the one here is no longer needed.
        Raylib.MemFree(mesh.Vertices); mesh.Vertices = null;
        Raylib.MemFree(mesh.Normals); mesh.Normals = null;
        Raylib.MemFree(mesh.TexCoords); mesh.TexCoords = null;
        if (mesh.Colors != null) { Raylib.MemFree(mesh.Colors); mesh.Colors = null; }
        // The index pointer tells DrawMesh to draw indexed, so it stays.
        return mesh;
    }

    /// <summary>How many meshes have given their GPU memory back so far.</summary>
    public int Released { get; private set; }

    void ReleaseRetired(RenderWorld world)
    {
        var retired = world.Statics.Retired;
        foreach (var mesh in retired)
            if (meshes.Remove(mesh, out var gpu)) { Raylib.UnloadMesh(gpu.Mesh); Released++; }
        retired.Clear();
    }

    /// <summary>Meshes not drawn for a while (their renderers are gone) give their GPU memory back.</summary>
    void Sweep()
    {
        stale.Clear();
        foreach (var (mesh, gpu) in meshes)
            if (frame - gpu.LastFrame > 600) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Raylib.UnloadMesh(meshes[mesh].Mesh);
            meshes.Remove(mesh);
            Released++;
        }
    }

    // ---- Blob shadows --------------------------------------------------------------------------

    /// <summary>
    /// Every shadow in view as one batch of quads laid on the ground, after the opaque world and before anything
    /// blended; depth tested, writing no depth. Fog thins them as it thickens, so they fade with what they lie on.
    /// </summary>
    void DrawShadows(RenderWorld world, Camera camera, float aspect)
    {
        var shadows = world.Shadows;
        if (shadows.Count == 0) return;
        var frustum = camera.FrustumFor(aspect);
        var eye = camera.Transform.Position;
        bool fog = camera.FogEnd > camera.FogStart;
        float reach = fog ? MathF.Min(camera.Far, camera.FogEnd) : camera.Far;
        bool begun = false;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if (!s.Shows || !camera.Sees(s.Entity.Layer)) continue;
            var at = s.GroundPoint;
            float distance = Vector3.Distance(at, eye);
            if (distance > reach) continue;
            var size = s.Size;
            float extent = MathF.Max(size.X, size.Y);
            if (!frustum.Intersects(Bounds.FromCenter(at, new Vector3(extent * 2f, 0.2f, extent * 2f)))) continue;
            float alpha = s.Opacity;
            if (fog && distance > camera.FogStart) alpha *= 1f - MathUtil.Clamp01((distance - camera.FogStart) / (camera.FogEnd - camera.FogStart));
            if (alpha < 0.004f) continue;
            if (!begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Raylib.BeginBlendMode(BlendMode.Alpha);
                Rlgl.CheckRenderBatchLimit((shadows.Count - i) * 4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.SetTexture(textureOf(dotPicture).Id); // after Begin: a change of mode starts a draw with the default texture
                begun = true;
            }
            // The disc's length runs along the thing's heading, laid in the ground's plane.
            var n = s.GroundNormal;
            var heading = Vector3.Transform(Vector3.UnitZ, s.Transform.Rotation);
            var forward = heading - n * Vector3.Dot(heading, n);
            forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.Normalize(Vector3.Cross(Vector3.UnitX, n));
            var right = Vector3.Cross(n, forward) * size.X;
            forward *= size.Y;
            var c = RenderMath.ToGl(at + n * BlobShadow.Lift);
            var r = RenderMath.ToGl(right);
            var f = RenderMath.ToGl(forward);
            Rlgl.Color4ub(0, 0, 0, (byte)MathF.Round(255f * alpha));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r.X + f.X, c.Y - r.Y + f.Y, c.Z - r.Z + f.Z);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r.X - f.X, c.Y - r.Y - f.Y, c.Z - r.Z - f.Z);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r.X - f.X, c.Y + r.Y - f.Y, c.Z + r.Z - f.Z);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r.X + f.X, c.Y + r.Y + f.Y, c.Z + r.Z + f.Z);
        }
        if (!begun) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        DrawCalls++;
    }

    // ---- Particles -----------------------------------------------------------------------------

    void DrawParticles(RenderWorld world, Camera camera, float aspect)
    {
        if (world.Emitters.Count == 0) return;
        var frustum = camera.FrustumFor(aspect);
        var rotation = camera.Transform.Rotation;
        var right = RenderMath.ToGl(Vector3.Transform(Vector3.UnitX, rotation));
        var up = RenderMath.ToGl(Vector3.Transform(Vector3.UnitY, rotation));
        var eye = camera.Transform.Position;
        bool fog = camera.FogEnd > camera.FogStart;
        Rlgl.DisableBackfaceCulling();
        for (int e = 0; e < world.Emitters.Count; e++)
        {
            var emitter = world.Emitters[e];
            if (emitter.AliveCount == 0 || !emitter.IsActiveAndEnabled || !camera.Sees(emitter.Entity.Layer) || !frustum.Intersects(emitter.Bounds)) continue;
            var texture = textureOf(emitter.Texture ?? dotPicture);
            Raylib.BeginBlendMode(emitter.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var particles = emitter.Alive;
            Rlgl.CheckRenderBatchLimit(particles.Length * 4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(texture.Id); // after Begin: a change of mode starts a draw with the default texture
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                var c = emitter.ColorAt(p);
                if (fog) c = WorldLighting.Fog(c, camera.Background, Vector3.Distance(p.Position, eye), camera.FogStart, camera.FogEnd);
                float half = emitter.SizeAt(p) * 0.5f;
                var at = RenderMath.ToGl(p.Position);
                var r = right * half;
                var u = up * half;
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(at.X - r.X + u.X, at.Y - r.Y + u.Y, at.Z - r.Z + u.Z);
                Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(at.X - r.X - u.X, at.Y - r.Y - u.Y, at.Z - r.Z - u.Z);
                Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(at.X + r.X - u.X, at.Y + r.Y - u.Y, at.Z + r.Z - u.Z);
                Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(at.X + r.X + u.X, at.Y + r.Y + u.Y, at.Z + r.Z + u.Z);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            DrawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>A white dot fading out to its edge, the default particle.</summary>
    static Picture SoftDot()
    {
        const int size = 32;
        var picture = new Picture(size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = MathUtil.Clamp01(1f - d);
            picture.Pixels[y * size + x] = new Rgba(255, 255, 255, (byte)MathF.Round(255f * a * a * (3 - 2 * a)));
        }
        picture.Touch();
        return picture;
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) Raylib.UnloadMesh(gpu.Mesh);
        meshes.Clear();
        foreach (var p in programs) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(sky);
        material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        material.Maps[0].Texture = WhiteTexture;
        Raylib.UnloadMaterial(material);
    }
}
