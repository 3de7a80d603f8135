/*
 * Runs the game's window in a child process, then checks its exit code, its printed output and,
 * where a display is at hand, the pixels of a screenshot. A test calls RunWindow, which starts an
 * X server if none is set and launches this same assembly with a startup hook. In the child,
 * Initialize hands control to GameHost.Run and exits with its code. Back in the test, Png decodes
 * the screenshot, and Near and Centroid look for known colours. SmokeScene is used on both sides:
 * the child draws it, and TitleRect lays it out again to learn where the label belongs.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Tests.Platform;

/// <summary>
/// Lets this test assembly double as the smoke test's window program: started with DOTNET_STARTUP_HOOKS naming
/// the assembly and SMALLCITY_SMOKE_WINDOW=1, it runs the smoke scene through the real host and exits before
/// the test framework's empty entry point. The runtime looks for exactly this name, in the global namespace.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        // The hook also sits in the assembly during ordinary test runs, so without the variable
        // that RunWindow sets it must do nothing.
        if (Environment.GetEnvironmentVariable(WindowSmokeTests.ChildVariable) != "1") return;
        // The first command-line element is the assembly's path; what remains are the arguments
        // RunWindow was given.
        var args = Environment.GetCommandLineArgs().Skip(1).ToArray();
        int code = GameHost.Run(args, SmokeScene.Register, SmokeScene.Name);
        Console.Out.Flush();
        // Exiting here keeps the normal entry point from running, and the code becomes the
        // ExitCode that RunWindow reads. Output is flushed first so that the parent gets all of
        // it.
        Environment.Exit(code);
    }
}

namespace SmallCity.Tests.Platform
{
    /// <summary>A small world and interface with known colours and places, so a screenshot of it can be checked.</summary>
    public static class SmokeScene
    {
        /// <summary>
        /// The child starts this scene when no --scene is given, and the first test looks for the
        /// name in the output.
        /// </summary>
        public const string Name = "Smoke";
        /// <summary>
        /// The sky, panel and text colours are both drawn and searched for in the screenshot, so
        /// scene and checks change together.
        /// </summary>
        public static readonly Rgba Sky = Rgba.FromHex(0x9DC8E8);
        public static readonly Rgba Panel = new(24, 32, 48);
        public static readonly Rgba Text = Rgba.White;

        /// <summary>
        /// Called by the child through GameHost.Run and by TitleRect in the test process, so both
        /// build the same scene under the same name.
        /// </summary>
        public static void Register(Engine engine)
        {
            engine.Scenes.Register(Name, Build);
            engine.Scenes.Register(RenderScenes.MapName, RenderScenes.BuildMap);
            engine.Scenes.Register(RenderScenes.BenchName, RenderScenes.BuildBench);
        }

        public static void Build()
        {
            // The camera stands at z = -8 and looks towards +z, which puts +x on the right of the
            // picture. The left and right checks rest on this.
            var eye = new Entity("Eye");
            var camera = eye.AddComponent<Camera>();
            camera.Background = Sky;
            eye.Transform.Position = new Vector3(0, 3, -8);
            eye.Transform.LookAt(new Vector3(0, 0.8f, 0));

            Solid("Ground", ShapeKind.Plane, new Rgba(80, 170, 70), new Vector3(0, 0, 0), new Vector3(40, 1, 40));
            // Red on the left, blue on the right: a mirrored picture swaps them.
            Solid("RedBox", ShapeKind.Box, new Rgba(220, 40, 30), new Vector3(-2.2f, 0.8f, 0), new Vector3(1.6f, 1.6f, 1.6f))
                .Transform.LocalEulerAngles = new Vector3(0, 30, 0);
            Solid("BlueBall", ShapeKind.Sphere, new Rgba(40, 70, 230), new Vector3(2.2f, 1f, 0), new Vector3(2f, 2f, 2f));
            // Before shading, this yellow has red only 40 above green, short of the 60 that the
            // red mask demands, so the post is not taken for the red box.
            Solid("Post", ShapeKind.Cylinder, new Rgba(240, 200, 40), new Vector3(0, 0.75f, 2f), new Vector3(0.6f, 1.5f, 0.6f));

            var canvas = UiBuild.Canvas("Hud");
            var panel = UiBuild.Element(canvas, "Panel", new Vector2(0.5f, 1f), new Vector2(620, 110), new Vector2(0, -80));
            var image = UiBuild.Image(panel, Panel, cornerRadius: 18);
            image.Border = new Rgba(250, 250, 250, 200);
            // The title is 40 smaller than the panel both ways, which leaves 20 on each side. That
            // is more than the corner radius of 18, so the label's rectangle stays clear of the
            // rounded corners and has only panel behind its text.
            var title = UiBuild.Element(panel, "Title", new Vector2(0.5f, 0.5f), new Vector2(580, 70));
            UiBuild.Text(title, "SmallCity smoke test", 44, Text, bold: true);

            var bar = UiBuild.Element(canvas, "Bar", new Vector2(0.5f, 0f), new Vector2(500, 36), new Vector2(0, 60));
            var fill = UiBuild.Image(bar, new Rgba(250, 150, 40), cornerRadius: 12);
            fill.Fill = 0.6f;
            fill.GradientBottom = new Rgba(160, 60, 20);
        }

        /// <summary>
        /// Returns the entity so that a caller can adjust it further, as the red box does with its
        /// rotation.
        /// </summary>
        static Entity Solid(string name, ShapeKind kind, Rgba color, Vector3 at, Vector3 scale)
        {
            var e = new Entity(name);
            var shape = e.AddComponent<Shape>();
            shape.Kind = kind;
            shape.Color = color;
            e.Transform.Position = at;
            e.Transform.LocalScale = scale;
            return e;
        }
    }

    /// <summary>Whether a window can be opened for the tests: a display is set, or Xvfb can make one.</summary>
    public static class Display
    {
        /// <summary>
        /// Off Linux a window is taken to be possible. On Linux either DISPLAY must be set or Xvfb
        /// must be found, the same two ways RunWindow uses to get a display.
        /// </summary>
        public static bool Available => !OperatingSystem.IsLinux() || Current is not null || Xvfb is not null;

        /// <summary>
        /// An empty DISPLAY counts as unset, so null has one meaning for callers: a server must be
        /// started.
        /// </summary>
        public static string? Current => Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } d ? d : null;

        /// <summary>
        /// Searches the PATH folders in order and gives the first match, or null. Empty entries are
        /// dropped because combining one with the name would look in the current directory.
        /// </summary>
        public static string? Xvfb => (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, "Xvfb"))
            .FirstOrDefault(File.Exists);
    }

    /// <summary>A fact that needs a window; skipped, with the reason, where none can be had.</summary>
    public sealed class WindowFactAttribute : FactAttribute
    {
        public WindowFactAttribute()
        {
            // A non-null Skip makes xUnit report the test as skipped with this text instead of
            // running it.
            if (!Display.Available) Skip = "No display: DISPLAY is unset and Xvfb is not installed (apt-get install xvfb xauth libgl1-mesa-dri libglx-mesa0).";
        }
    }

    /// <summary>A fact about running without a display, which only Linux can be.</summary>
    public sealed class LinuxFactAttribute : FactAttribute
    {
        public LinuxFactAttribute()
        {
            if (!OperatingSystem.IsLinux()) Skip = "Only Linux runs without a display.";
        }
    }

    /// <summary>An Xvfb server of our own on a free display number, stopped on dispose.</summary>
    sealed class VirtualDisplay : IDisposable
    {
        readonly Process process;

        /// <summary>
        /// The display in the form ":93", ready to be put into a child's DISPLAY variable.
        /// </summary>
        public string Name { get; }

        VirtualDisplay(Process process, string name)
        {
            this.process = process;
            Name = name;
        }

        /// <summary>
        /// Tries display numbers upwards until a server is up and returns it running; the caller
        /// must dispose it. Throws with the outcome of each attempt if none comes up.
        /// </summary>
        public static VirtualDisplay Start(string xvfb)
        {
            var failures = new List<string>();
            // Display numbers held by other servers (or left locked by dead ones) are passed over without
            // counting as a try; only real start attempts do.
            int tries = 0;
            // The search begins at a random number from 90 to 389, so that test runs side by side
            // seldom reach for the same one. It ends after 6 real starts or 2000 numbers looked
            // at.
            for (int n = 90 + Random.Shared.Next(300), looked = 0; tries < 6 && looked < 2000; n++, looked++)
            {
                // An X server marks its number with a lock file and a socket; either one means the
                // number is taken.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                tries++;
                // The screen has the 1280 by 720 size that the screenshot check expects.
                var info = new ProcessStartInfo(xvfb, [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                };
                var p = Process.Start(info)!;
                // Both redirected streams are drained, since a full pipe would block the server.
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                // The socket's appearance is the sign that the server accepts clients. The wait
                // lasts at most 10 seconds and ends early if the process exits.
                var deadline = DateTime.UtcNow.AddSeconds(10);
                while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
                // The socket alone is not enough: another server may have taken the number after
                // the check above, in which case ours exits while the socket exists.
                if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, $":{n}");
                failures.Add($":{n} {(p.HasExited ? $"exited with {p.ExitCode}" : "did not come up")}");
                if (!p.HasExited) p.Kill();
                p.WaitForExit();
            }
            throw new InvalidOperationException("Xvfb would not start: " + string.Join("; ", failures));
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    public sealed class WindowSmokeTests
    {
        /// <summary>
        /// Set by RunWindow and read by StartupHook, which acts only on the value "1".
        /// </summary>
        internal const string ChildVariable = "SMALLCITY_SMOKE_WINDOW";
        /// <summary>
        /// The shot must come before the last frame, or the program would end without taking it.
        /// </summary>
        const int Frames = 40, ShotFrame = 30;

        [WindowFact]
        public void The_window_draws_the_world_the_right_way_round_and_the_interface_over_it()
        {
            // A fresh name for each run keeps tests running at the same time, and leftovers of
            // earlier ones, apart.
            var folder = Path.Combine(Path.GetTempPath(), "smallcity-smoke", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                // The "shot" subfolder is not created here, so the test also requires the program
                // to make the screenshot's folder itself.
                var shot = Path.Combine(folder, "shot", "frame.png");
                var (code, output) = RunWindow(["--frames", $"{Frames}", "--screenshot", $"{ShotFrame}:{shot}", "--data-dir", Path.Combine(folder, "data"), "--trace"]);
                Assert.True(code == 0, $"the window program exited with {code}:\n{output}");
                Assert.Contains("scene: Smoke (#0)", output);
                Assert.True(File.Exists(shot), $"no screenshot was written:\n{output}");

                var image = Png.Read(shot);
                Assert.Equal((1280, 720), (image.Width, image.Height));

                // Not blank: many colours from the shading, the sky, the ground and the interface.
                var distinct = new HashSet<int>();
                for (int y = 0; y < image.Height; y += 2)
                for (int x = 0; x < image.Width; x += 2)
                {
                    var c = image.At(x, y);
                    // Keeps the top four bits of each channel, so slight shading differences do
                    // not count as new colours. The sky 9D C8 E8, for example, becomes 0x9CE.
                    distinct.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | c.B >> 4);
                }
                Assert.True(distinct.Count >= 12, $"only {distinct.Count} distinct colours");

                // Red box left of the blue ball (not mirrored); ground below the sky (right way up).
                var red = Centroid(image, c => c.R > 120 && c.R > c.G + 60 && c.R > c.B + 60);
                // The masks compare channels with each other because shading changes the exact
                // colours. The margin of 40 over green keeps the sky out: its blue is 232 and its
                // green 200, so 232 > 240 fails.
                var blue = Centroid(image, c => c.B > 120 && c.B > c.R + 60 && c.B > c.G + 40);
                var green = Centroid(image, c => c.G > 90 && c.G > c.R + 30 && c.G > c.B + 30);
                var sky = Centroid(image, c => Near(c, SmokeScene.Sky, 12));
                // Counts are checked before positions, because the mean of no pixels is NaN and
                // would say nothing useful.
                Assert.True(red.Count > 2000 && blue.Count > 2000, $"red {red.Count} px, blue {blue.Count} px");
                Assert.True(red.Mean.X < 640 && blue.Mean.X > 640 && red.Mean.X < blue.Mean.X, $"red at {red.Mean}, blue at {blue.Mean}");
                Assert.True(green.Count > 20000 && sky.Count > 20000, $"ground {green.Count} px, sky {sky.Count} px");
                // Image rows count downwards, so the lower ground has the larger Y.
                Assert.True(green.Mean.Y > sky.Mean.Y + 100, $"ground at {green.Mean}, sky at {sky.Mean}");

                // The label's area shows both text and the panel behind it.
                var title = TitleRect();
                int textPixels = 0, panelPixels = 0, total = 0;
                for (int y = (int)title.Y; y < (int)title.Bottom; y++)
                for (int x = (int)title.X; x < (int)title.Right; x++)
                {
                    var c = image.At(x, y);
                    total++;
                    // Smoothed glyph edges lie between the two colours and may count as neither,
                    // which is why the two totals need not add up to the whole.
                    if (Near(c, SmokeScene.Text, 40)) textPixels++;
                    else if (Near(c, SmokeScene.Panel, 10)) panelPixels++;
                }
                // For a label of 580 by 70, or 40,600 pixels, text must cover more than 812 and
                // fewer than 20,300: neither missing nor a solid block.
                Assert.True(textPixels > total / 50 && textPixels < total / 2, $"{textPixels} of {total} label pixels are text-coloured");
                Assert.True(panelPixels > total / 3, $"{panelPixels} of {total} label pixels show the panel");
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        [WindowFact]
        public void Mesh_renderers_fade_into_fog_and_a_map_camera_shows_its_icons_in_a_round_image()
        {
            var folder = Path.Combine(Path.GetTempPath(), "smallcity-smoke", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                var shot = Path.Combine(folder, "map.png");
                var (code, output) = RunWindow(["--scene", RenderScenes.MapName, "--frames", $"{Frames}", "--screenshot", $"{ShotFrame}:{shot}", "--data-dir", Path.Combine(folder, "data"), "--trace"]);
                Assert.True(code == 0, $"the window program exited with {code}:\n{output}");
                Assert.Matches(@"frame ms: median [0-9.]+ p95 [0-9.]+, draw calls [0-9]+", output);
                var image = Png.Read(shot);
                var (mx, my, size) = RenderScenes.MapOnScreen;
                // The icon in the middle of the map, the map's own background around it, the world beyond its round edge.
                Assert.True(Near(image.At(mx + size / 2, my + size / 2), RenderScenes.Icon, 12), $"map centre {image.At(mx + size / 2, my + size / 2)}");
                // Twelve pixels below the top on the centre line is still inside the circle, while
                // four pixels in from the corner, checked next, is outside it.
                Assert.True(Near(image.At(mx + size / 2, my + 12), RenderScenes.MapBack, 12), $"map edge {image.At(mx + size / 2, my + 12)}");
                Assert.False(Near(image.At(mx + 4, my + 4), RenderScenes.MapBack, 12), "the map's corner should be cut round");
                // Every part of the round picture is drawn: a ring just inside its edge shows the map's background all round.
                for (int k = 0; k < 48; k++)
                {
                    // The 48 points lie 7.5 degrees apart at 0.42 of the map's size from its
                    // centre, where the edge is at 0.5, so a missing wedge shows up as a failed
                    // point.
                    float a = k * MathF.Tau / 48;
                    int px = mx + size / 2 + (int)(MathF.Cos(a) * size * 0.42f), py = my + size / 2 + (int)(MathF.Sin(a) * size * 0.42f);
                    Assert.True(Near(image.At(px, py), RenderScenes.MapBack, 12), $"map ring at {px},{py}: {image.At(px, py)}");
                }
                // North is up on the map and down on the one turned half a turn.
                var (tx, ty, _) = RenderScenes.TurnedMapOnScreen;
                Assert.True(Near(image.At(mx + size / 2, my + size / 2 - 60), RenderScenes.North, 12), $"north {image.At(mx + size / 2, my + size / 2 - 60)}");
                Assert.True(Near(image.At(tx + size / 2, ty + size / 2 + 60), RenderScenes.North, 12), $"turned north {image.At(tx + size / 2, ty + size / 2 + 60)}");
                // The opposite side must show plain background, which proves that the marker moved
                // with the turn and is not drawn on both sides.
                Assert.True(Near(image.At(tx + size / 2, ty + size / 2 - 60), RenderScenes.MapBack, 12), $"turned south {image.At(tx + size / 2, ty + size / 2 - 60)}");
                // The icons' layer is the maps' alone: no amber anywhere outside the two maps.
                var amber = Centroid(image, c => Near(c, RenderScenes.Icon, 20));
                // If no amber were found the mean would be NaN and both comparisons false, so this
                // also requires the icons to be visible.
                Assert.True(amber.Mean.X < tx + size && amber.Mean.Y > my, $"amber at {amber.Mean}");
                // Red blocks: the near one plainly red, far ones faded towards the fog.
                var nearRed = Centroid(image, c => c.R > 120 && c.R > c.G + 80 && c.R > c.B + 80);
                Assert.True(nearRed.Count > 5000, $"near red {nearRed.Count} px");
                // Picks red mixed with a paler colour: green and blue are high, yet red still
                // leads blue by more than 10.
                var fogged = Centroid(image, c => c.R > c.B + 10 && c.B > 120 && c.G > 100);
                Assert.True(fogged.Count > 20 && fogged.Mean.X > nearRed.Mean.X, $"fogged red {fogged.Count} px at {fogged.Mean}");
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        [LinuxFact]
        public void Without_a_display_the_window_host_says_so_and_exits()
        {
            var folder = Path.Combine(Path.GetTempPath(), "smallcity-smoke", Guid.NewGuid().ToString("N"));
            try
            {
                // The folder is only named, not created, so the cleanup below first asks whether
                // the program made it.
                var (code, output) = RunWindow(["--frames", "5", "--data-dir", folder], withDisplay: false);
                // Exit code 1 is the program's own refusal; a timeout would give -1 from
                // RunWindow.
                Assert.True(code == 1, $"exit {code}:\n{output}");
                Assert.Contains("No display", output);
                Assert.DoesNotContain("Exception", output);
            }
            finally
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
        }

        /// <summary>
        /// Builds the scene in this process, without a window, and asks the layout for the title's
        /// rectangle at the screenshot's size. The label check therefore follows changes to the
        /// scene without fixed coordinates.
        /// </summary>
        static PixelRect TitleRect()
        {
            using var engine = new Engine(new EngineOptions { Seed = 1, EchoLog = false, LogFile = false, RethrowFailures = true });
            SmokeScene.Register(engine);
            engine.Scenes.LoadNow(SmokeScene.Name);
            return UiLayout.RectOf(Entity.Find("Title")!, new Vector2(1280, 720))!.Value;
        }

        /// <summary>
        /// Starts this assembly as the window program, waits for it and returns its exit code with
        /// standard output followed by standard error. A run that takes over 90 seconds is killed
        /// and reported as -1.
        /// </summary>
        static (int Code, string Output) RunWindow(string[] args, bool withDisplay = true)
        {
            // Declared before the child so that it is disposed after it, and the server outlives
            // its client. Xvfb is non-null here because WindowFact skips the tests that need it
            // when it is absent.
            using var display = withDisplay && Display.Current is null ? VirtualDisplay.Start(Display.Xvfb!) : null;
            var assembly = typeof(WindowSmokeTests).Assembly.Location;
            // Prefers the dotnet host that is running the tests, when that is known, over
            // whichever one is first on the PATH.
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var info = new ProcessStartInfo(dotnet, [assembly, .. args])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = Path.GetDirectoryName(assembly)!,
            };
            info.Environment["DOTNET_STARTUP_HOOKS"] = assembly;
            info.Environment[ChildVariable] = "1";
            if (display is not null) info.Environment["DISPLAY"] = display.Name;
            if (!withDisplay)
            {
                // The child inherits this process's environment, and either variable would count
                // as a display, so both must go.
                info.Environment.Remove("DISPLAY");
                info.Environment.Remove("WAYLAND_DISPLAY");
            }
            using var child = Process.Start(info)!;
            // Both streams are read from the start and at the same time; waiting first could hang
            // forever once the child filled a pipe.
            var stdout = child.StandardOutput.ReadToEndAsync();
            var stderr = child.StandardError.ReadToEndAsync();
            if (!child.WaitForExit(TimeSpan.FromSeconds(90)))
            {
                // The whole tree is killed, since a surviving descendant could hold the pipes open
                // and keep the reads below from finishing.
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                return (-1, "timed out\n" + stdout.Result + stderr.Result);
            }
            return (child.ExitCode, stdout.Result + stderr.Result);
        }

        /// <summary>
        /// The tolerance applies to each channel separately and includes its limit; alpha is
        /// ignored.
        /// </summary>
        static bool Near(Rgba c, Rgba target, int tolerance) =>
            Math.Abs(c.R - target.R) <= tolerance && Math.Abs(c.G - target.G) <= tolerance && Math.Abs(c.B - target.B) <= tolerance;

        /// <summary>
        /// Scans the whole image and gives the number of matching pixels and their average
        /// position, with Y growing downwards. With no match the mean is NaN, which makes ordering
        /// comparisons on it false.
        /// </summary>
        static (int Count, Vector2 Mean) Centroid(Png image, Func<Rgba, bool> match)
        {
            long sx = 0, sy = 0;
            int n = 0;
            for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                if (!match(image.At(x, y))) continue;
                sx += x;
                sy += y;
                n++;
            }
            return (n, n == 0 ? new Vector2(float.NaN) : new Vector2(sx / (float)n, sy / (float)n));
        }
    }

    /// <summary>Just enough of PNG to read back the screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
    sealed class Png
    {
        /// <summary>
        /// Rows from top to bottom without padding, each pixel taking as many bytes as there are
        /// channels.
        /// </summary>
        readonly byte[] pixels;
        readonly int channels;

        Png(int width, int height, int channels, byte[] pixels)
        {
            Width = width;
            Height = height;
            this.channels = channels;
            this.pixels = pixels;
        }

        public int Width { get; }
        public int Height { get; }

        public Rgba At(int x, int y)
        {
            // In an RGB image 1280 wide, pixel (2, 1) starts at (1280 + 2) * 3 = 3846. An image
            // without alpha reads as opaque.
            int i = (y * Width + x) * channels;
            return new Rgba(pixels[i], pixels[i + 1], pixels[i + 2], channels == 4 ? pixels[i + 3] : (byte)255);
        }

        /// <summary>
        /// Walks the chunks after the signature, takes the format from IHDR, gathers the IDAT data,
        /// then inflates and unfilters it. Other formats fail the test rather than yield wrong
        /// pixels.
        /// </summary>
        public static Png Read(string path)
        {
            var bytes = File.ReadAllBytes(path);
            Assert.True(bytes.AsSpan(0, 8).SequenceEqual(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }), "not a PNG file");
            int width = 0, height = 0, channels = 0;
            // The IDAT chunks are pieces of a single zlib stream, so they are joined before
            // inflating.
            var compressed = new MemoryStream();
            for (int at = 8; at + 8 <= bytes.Length;)
            {
                // The length covers the data alone, not the 4-byte type before it or the checksum
                // after it.
                int length = BigEndian(bytes, at);
                var type = System.Text.Encoding.ASCII.GetString(bytes, at + 4, 4);
                int data = at + 8;
                if (type == "IHDR")
                {
                    width = BigEndian(bytes, data);
                    height = BigEndian(bytes, data + 4);
                    byte depth = bytes[data + 8], colour = bytes[data + 9], interlace = bytes[data + 12];
                    Assert.True(depth == 8 && colour is 2 or 6 && interlace == 0, $"unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}");
                    // Colour type 6 is RGBA and type 2 is RGB; the assertion above has ruled out
                    // the rest.
                    channels = colour == 6 ? 4 : 3;
                }
                else if (type == "IDAT") compressed.Write(bytes, data, length);
                else if (type == "IEND") break;
                // For example, IHDR at 8 has its data at 16 and 13 bytes of it, so the next chunk
                // starts at 16 + 13 + 4 = 33.
                at = data + length + 4; // past the CRC
            }
            // Writing left the position at the end, where the inflater would find nothing to read.
            compressed.Position = 0;
            var raw = new MemoryStream();
            using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.CopyTo(raw);
            return new Png(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
        }

        static int BigEndian(byte[] b, int at) => b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3];

        /// <summary>
        /// Undoes PNG's row filters, which store each byte as its difference from a prediction.
        /// Rows go top to bottom and bytes left to right, because predictions use bytes already
        /// restored in the output.
        /// </summary>
        static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
        {
            int stride = width * bpp;
            var output = new byte[stride * height];
            for (int y = 0; y < height; y++)
            {
                // Each raw row is one byte longer than an output row, as it opens with its filter
                // type.
                int filter = raw[y * (stride + 1)];
                int src = y * (stride + 1) + 1, dst = y * stride;
                for (int x = 0; x < stride; x++)
                {
                    // The neighbours are the same channel of the pixel to the left (a), above (b)
                    // and above left (c); those outside the image count as 0.
                    int a = x >= bpp ? output[dst + x - bpp] : 0;
                    int b = y > 0 ? output[dst - stride + x] : 0;
                    int c = x >= bpp && y > 0 ? output[dst - stride + x - bpp] : 0;
                    int predicted = filter switch
                    {
                        0 => 0,
                        1 => a,
                        2 => b,
                        3 => (a + b) / 2,
                        4 => Paeth(a, b, c),
                        _ => throw new InvalidDataException($"PNG filter {filter}"),
                    };
                    // The sum wraps at 256, as the format requires: 250 stored with 10 predicted
                    // gives 260, which becomes 4.
                    output[dst + x] = (byte)(raw[src + x] + predicted);
                }
            }
            return output;
        }

        /// <summary>
        /// Chooses the neighbour nearest to a + b - c, with ties going to a, then b. For a = 100, b
        /// = 60, c = 70 the estimate is 90, the distances are 10, 30 and 20, and a is taken.
        /// Another tie order would corrupt the picture.
        /// </summary>
        static int Paeth(int a, int b, int c)
        {
            int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
            return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
        }
    }
}
