using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace SmallCity.Platform;

/// <summary>
/// What our drawing costs against raylib drawing the same thing plainly, in one window and one run: whole frames of
/// the game (the engine's frame with our renderer: sky, shader, shadows, interface) against frames that draw the
/// meshes the game's camera sees with a minimal lit shader and nothing else. The two alternate in blocks, so a
/// loaded machine slows both alike; the ratio of the medians is the figure.
/// </summary>
internal static unsafe class DrawBenchmark
{
    /// <summary><paramref name="LogicMedian"/> is the game frame's part before drawing: the engine's behaviours and physics.</summary>
    public sealed record Result(double GameMedian, double BareMedian, double LogicMedian, int Frames, int Meshes, int WarmFrames)
    {
        public double Ratio => BareMedian > 0 ? GameMedian / BareMedian : double.PositiveInfinity;
    }

    // A lit shader as plain as it gets: vertex colour times one sun and a flat ambient, per vertex.
    const string BareVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec3 sunDirection;
        out vec4 fragColor;
        void main()
        {
            vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vec4(vertexColor.rgb * (0.5 + 0.6 * max(dot(n, sunDirection), 0.0)), vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string BareFragment =
        """
        #version 330
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = fragColor * colDiffuse; }
        """;

    /// <summary>
    /// Opens a 1280×720 window, lets <paramref name="build"/> load the scene and return the camera to measure from,
    /// warms up for <paramref name="warmUp"/> of wall time, then measures <paramref name="frames"/> frames of each
    /// kind in <paramref name="rounds"/> alternating blocks.
    /// </summary>
    public static Result Run(Engine engine, Func<Camera> build, int frames, int rounds, TimeSpan warmUp)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(0); // no vsync: both sides run flat out
        Raylib.InitWindow(WindowHost.Width, WindowHost.Height, WindowHost.Title + " draw benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        Raylib.SetTargetFPS(0);
        var renderer = new Renderer(engine);
        var previousRender = engine.Render;
        var gpu = new List<(Raylib_cs.Mesh Mesh, Matrix4x4 Model, Color Color, bool Mirrored)>();
        var shader = Raylib.LoadShaderFromMemory(BareVertex, BareFragment);
        var material = Raylib.LoadMaterialDefault();
        try
        {
            double logic = 0;
            long frameStart = 0;
            engine.Render = () =>
            {
                logic = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                renderer.Draw();
            };
            engine.Input.ScreenSize = new Vector2(WindowHost.Width, WindowHost.Height);
            var camera = build();
            const float dt = 1f / 60f;
            void GameFrame()
            {
                frameStart = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                engine.RunFrame(dt);
                Raylib.EndDrawing();
            }
            int warm = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < warmUp) { GameFrame(); warm++; }

            // The same meshes the game draws from this camera, uploaded for the plain side once.
            var world = RenderWorld.Of(engine);
            var opaque = new List<DrawItem>();
            var blended = new List<DrawItem>();
            float aspect = WindowHost.Width / (float)WindowHost.Height;
            world.Collect(camera, aspect, opaque, blended);
            var mirror = Matrix4x4.CreateScale(1f, 1f, -1f);
            foreach (var item in opaque.Concat(blended))
            {
                var mesh = WorldPass.ToRaylib(item.Mesh);
                if (mesh.VertexCount == 0) continue;
                var c = item.Material.Color;
                gpu.Add((mesh, Matrix4x4.Transpose(item.World * mirror), new Color(c.R, c.G, c.B, c.A), RenderMath.FlipsWinding(item.World)));
            }
            material.Shader = shader;
            int sunLoc = Raylib.GetShaderLocation(shader, "sunDirection");
            Raylib.SetShaderValue(shader, sunLoc, RenderMath.ToGl(Vector3.Normalize(WorldLighting.TowardSun)), ShaderUniformDataType.Vec3);
            var (position, target, up) = RenderMath.CameraForGl(camera.Transform.LocalToWorld);
            var view = new Camera3D(position, target, up, camera.FieldOfView, CameraProjection.Perspective);
            var sky = new Color(camera.Background.R, camera.Background.G, camera.Background.B, (byte)255);
            void BareFrame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(sky);
                Rlgl.SetClipPlanes(Math.Max(camera.Near, 0.001f), Math.Max(camera.Far, camera.Near + 0.01f));
                Raylib.BeginMode3D(view);
                foreach (var (mesh, model, color, mirrored) in gpu)
                {
                    material.Maps[0].Color = color;
                    if (mirrored) Rlgl.SetCullFace(0);
                    Raylib.DrawMesh(mesh, material, model);
                    if (mirrored) Rlgl.SetCullFace(1);
                }
                Raylib.EndMode3D();
                Raylib.EndDrawing();
            }
            for (int i = 0; i < 30; i++) BareFrame();

            var game = new List<double>(frames);
            var bare = new List<double>(frames);
            var logics = new List<double>(frames);
            int block = Math.Max(1, frames / Math.Max(1, rounds));
            while (game.Count < frames)
            {
                for (int i = 0; i < block && game.Count < frames; i++)
                {
                    game.Add(Time(GameFrame));
                    logics.Add(logic);
                }
                for (int i = 0; i < block && bare.Count < frames; i++) bare.Add(Time(BareFrame));
            }
            return new Result(Median(game), Median(bare), Median(logics), frames, gpu.Count, warm);
        }
        finally
        {
            engine.Render = previousRender;
            foreach (var (mesh, _, _, _) in gpu) Raylib.UnloadMesh(mesh);
            material.Shader = new Shader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
            Raylib.UnloadMaterial(material);
            Raylib.UnloadShader(shader);
            renderer.Dispose();
            Raylib.CloseWindow();
        }
    }

    static double Time(Action frame)
    {
        long t0 = Stopwatch.GetTimestamp();
        frame();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values[values.Count / 2];
    }
}
