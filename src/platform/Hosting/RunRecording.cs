using System.Globalization;
using System.Numerics;
using System.Text;

namespace SmallCity.Platform;

/// <summary>What feeds the input of each frame of a host's loop: an input script or a recorded run.</summary>
public interface IFrameFeed
{
    /// <summary>Feeds what is due at <paramref name="frame"/>; frames come in increasing order.</summary>
    void Apply(int frame, Engine engine);

    /// <summary>The game time of <paramref name="frame"/>, or null for the host's own.</summary>
    float? FrameSeconds(int frame);
}

/// <summary>
/// A run of the game written down so it can be played again exactly: the seed, the options that shape the game,
/// the small files of the data folder as they were at the start, and for every frame its length, the window's size
/// and every input change. Text, one item a line:
/// <code>
/// SmallCity recording 1
/// seed 1234
/// arg --scene                 the command line that shapes the run, one word a line
/// file progress.json BASE64   a data-folder file as it was at the start
/// F dt SECONDS                from frame F on, frames last SECONDS (only written when it changes)
/// F screen W H                the window's size from frame F on (likewise)
/// F key W 1 | F button Right 0 | F pointer X Y | F scroll A | F focus 0 | F type CODE
/// end frame N, scene NAME, player at X Y Z    how it ended ("-" for a scene without a player)
/// </code>
/// Numbers are written so they read back to the same bits.
/// </summary>
public static class RunRecording
{
    public const string Magic = "SmallCity recording 1";
    public const string RecordOption = "--record", ReplayOption = "--replay";

    /// <summary>Data-folder files a recording keeps: the progress and what the game remembers beside it.</summary>
    public static bool Kept(string fileName) =>
        fileName.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && !fileName.Contains(Path.DirectorySeparatorChar);

    /// <summary>Options of one sitting, not of the game played: they are neither recorded nor taken from a recording.</summary>
    static readonly string[] SittingFlags = ["--headless", "--trace", "--stats", "--fullscreen", "--help", "-h"];
    static readonly string[] SittingValues = ["--frames", "--screenshot", "--input", DataFolder.Option, RecordOption, ReplayOption];

    /// <summary>The words of <paramref name="args"/> that shape the game played, with the seed made explicit.</summary>
    public static List<string> ShapingArgs(IReadOnlyList<string> args, int seed)
    {
        var kept = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (SittingFlags.Contains(a)) continue;
            if (SittingValues.Contains(a) || a == "--seed")
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) i++;
                continue;
            }
            kept.Add(a);
        }
        kept.Add("--seed");
        kept.Add(seed.ToString(CultureInfo.InvariantCulture));
        return kept;
    }

    /// <summary>
    /// Turns a command line with <c>--replay FILE</c> into the one that plays it: the recorded options, headless, in a
    /// data folder of its own that starts as the recorded one did (a new temporary folder unless <c>--data-dir</c>
    /// names an empty or missing one: a replay never writes over a player's progress), for the recorded frames.
    /// Other lines come back unchanged. False with a one-line <paramref name="problem"/> when it cannot be played.
    /// </summary>
    public static bool Expand(IReadOnlyList<string> args, out string[] expanded, out string? temporaryFolder, out string? problem)
    {
        expanded = [.. args];
        temporaryFolder = null;
        problem = null;
        int at = IndexOf(args, ReplayOption);
        if (at < 0) return true;
        if (at + 1 >= args.Count || args[at + 1].StartsWith("--", StringComparison.Ordinal))
            return Fail("--replay needs a recording file.", out problem);
        string file = args[at + 1];
        RunReplay replay;
        try
        {
            replay = RunReplay.Load(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            return Fail($"Recording {file}: {ex.Message}", out problem);
        }
        foreach (var clash in (string[])["--seed", "--scene", "--input", RecordOption, "--screenshot"])
            if (IndexOf(args, clash) >= 0)
                return Fail($"{clash} cannot be given with --replay: the recording decides the run.", out problem);

        string folder;
        int dataAt = IndexOf(args, DataFolder.Option);
        if (dataAt >= 0 && dataAt + 1 < args.Count)
        {
            folder = Path.GetFullPath(args[dataAt + 1]);
            if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
                return Fail($"The replay's data folder {folder} is not empty; name a new one, or leave --data-dir out for a temporary one.", out problem);
        }
        else folder = temporaryFolder = Path.Combine(Path.GetTempPath(), "smallcity-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var (name, bytes) in replay.Files) File.WriteAllBytes(Path.Combine(folder, name), bytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail($"The replay's data folder {folder} cannot be prepared: {ex.Message}", out problem);
        }

        var line = new List<string>(replay.Args) { "--headless", DataFolder.Option, folder, ReplayOption, file };
        bool framesGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            if (i == at || i == dataAt) { i++; continue; }
            if (args[i] == "--headless") continue;
            if (args[i] == "--frames") framesGiven = true;
            line.Add(args[i]);
        }
        if (!framesGiven) line.AddRange(["--frames", replay.LastFrame.ToString(CultureInfo.InvariantCulture)]);
        expanded = [.. line];
        return true;
    }

    /// <summary>Removes a replay's temporary data folder once the game has let go of it; a leftover is no harm.</summary>
    public static void RemoveFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    static int IndexOf(IReadOnlyList<string> args, string option)
    {
        for (int i = 0; i < args.Count; i++) if (args[i] == option) return i;
        return -1;
    }

    static bool Fail(string message, out string? problem)
    {
        problem = message;
        return false;
    }

    /// <summary>The game's own words for where its play stands (the mission in hand), added to a run's ending.</summary>
    public static Func<string?>? DescribePlay { get; set; }

    /// <summary>How a run ended, as the recording's last line and the replay's report write it.</summary>
    public static string Ending(Engine engine, int frames)
    {
        var player = engine.FindEntity(e => e.Tag == "Player");
        string at = player is null ? "-" : Vector(player.Transform.Position);
        string ending = $"frame {frames}, scene {engine.Scenes.Active.Name}, player at {at}";
        return DescribePlay?.Invoke() is { Length: > 0 } play ? ending + ", " + play : ending;
    }

    static string Vector(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"{v.X:0.000} {v.Y:0.000} {v.Z:0.000}");

    internal static string Number(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    internal static float ReadNumber(string s, int line) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            ? v
            : throw new FormatException($"line {line}: \"{s}\" is not a number");
}

/// <summary>Writes a run down as it is played: the host calls <see cref="BeginFrame"/> before it feeds each frame.</summary>
public sealed class RunRecorder : IInputObserver, IDisposable
{
    readonly StreamWriter writer;
    readonly Engine engine;
    int frame;
    float lastDelta = float.NaN;
    Vector2 lastScreen = new(float.NaN);
    bool ended;

    public RunRecorder(string path, Engine engine, IReadOnlyList<string> shapingArgs, string dataFolder)
    {
        this.engine = engine;
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        writer = new StreamWriter(full, append: false, new UTF8Encoding(false)) { AutoFlush = false, NewLine = "\n" };
        writer.WriteLine(RunRecording.Magic);
        writer.WriteLine("seed " + engine.Options.Seed?.ToString(CultureInfo.InvariantCulture));
        foreach (var a in shapingArgs)
        {
            if (a.Contains('\n')) throw new ArgumentException("an option holds a line break", nameof(shapingArgs));
            writer.WriteLine("arg " + a);
        }
        if (Directory.Exists(dataFolder))
            foreach (var f in Directory.GetFiles(dataFolder).Order(StringComparer.Ordinal))
            {
                var name = Path.GetFileName(f);
                if (RunRecording.Kept(name)) writer.WriteLine($"file {name} {Convert.ToBase64String(File.ReadAllBytes(f))}");
            }
        writer.Flush();
        engine.Input.Observer = this;
    }

    public int Frames => frame;

    /// <summary>Frame <paramref name="number"/> starts: its length and the window's size, before any input of it.</summary>
    public void BeginFrame(int number, float seconds, Vector2 screen)
    {
        frame = number;
        if (BitConverter.SingleToInt32Bits(seconds) != BitConverter.SingleToInt32Bits(lastDelta))
        {
            writer.WriteLine($"{frame} dt {RunRecording.Number(seconds)}");
            lastDelta = seconds;
        }
        if (screen != lastScreen)
        {
            writer.WriteLine($"{frame} screen {RunRecording.Number(screen.X)} {RunRecording.Number(screen.Y)}");
            lastScreen = screen;
        }
        // A crash loses at most the last second.
        if (frame % 60 == 0) writer.Flush();
    }

    /// <summary>Writes how the run ended; after this the recording is complete.</summary>
    public void End()
    {
        if (ended) return;
        ended = true;
        engine.Input.Observer = null;
        writer.WriteLine("end " + RunRecording.Ending(engine, frame));
        writer.Flush();
    }

    void IInputObserver.Key(Key key, bool down) => writer.WriteLine($"{frame} key {key} {(down ? 1 : 0)}");
    void IInputObserver.Button(MouseButton button, bool down) => writer.WriteLine($"{frame} button {button} {(down ? 1 : 0)}");
    void IInputObserver.Pointer(Vector2 p) => writer.WriteLine($"{frame} pointer {RunRecording.Number(p.X)} {RunRecording.Number(p.Y)}");
    void IInputObserver.Scroll(float amount) => writer.WriteLine($"{frame} scroll {RunRecording.Number(amount)}");
    void IInputObserver.Focus(bool focused) => writer.WriteLine($"{frame} focus {(focused ? 1 : 0)}");
    void IInputObserver.Typed(char c) => writer.WriteLine($"{frame} type {(int)c}");
    void IInputObserver.PadAxis(PadAxis axis, float value) => writer.WriteLine($"{frame} pad {axis} {RunRecording.Number(value)}");
    void IInputObserver.PadButton(PadButton button, bool down) => writer.WriteLine($"{frame} padbutton {button} {(down ? 1 : 0)}");

    public void Dispose()
    {
        if (engine.Input.Observer == this) engine.Input.Observer = null;
        writer.Dispose();
    }
}

/// <summary>A recorded run read back, fed to the headless host frame by frame.</summary>
public sealed class RunReplay : IFrameFeed
{
    enum Op { Delta, Screen, Key, Button, Pointer, Scroll, Focus, Type, PadAxis, PadButton }

    readonly record struct Item(int Frame, Op Op, float A = 0, float B = 0, int Code = 0);

    readonly List<Item> items = new();
    readonly List<string> args = new();
    readonly List<(string Name, byte[] Bytes)> files = new();
    int next;
    float seconds = HeadlessHost.FrameSeconds;

    public int Seed { get; private set; }
    public IReadOnlyList<string> Args => args;
    public IReadOnlyList<(string Name, byte[] Bytes)> Files => files;
    public int LastFrame { get; private set; }

    /// <summary>The recording's last line after "end ", or null when the recorded run stopped without one.</summary>
    public string? Ending { get; private set; }

    public static RunReplay Load(string path) => Parse(File.ReadAllText(path));

    public static RunReplay Parse(string text)
    {
        var r = new RunReplay();
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0].TrimEnd('\r') != RunRecording.Magic)
            throw new FormatException("not a SmallCity recording (its first line should be \"" + RunRecording.Magic + "\")");
        bool seeded = false;
        int lastFrame = 0;
        for (int n = 1; n < lines.Length; n++)
        {
            string line = lines[n].TrimEnd('\r');
            if (line.Length == 0) continue;
            int lineNo = n + 1;
            if (line.StartsWith("seed ", StringComparison.Ordinal))
            {
                if (!int.TryParse(line[5..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                    throw new FormatException($"line {lineNo}: the seed is not a whole number");
                r.Seed = seed;
                seeded = true;
                continue;
            }
            if (line.StartsWith("arg ", StringComparison.Ordinal)) { r.args.Add(line[4..]); continue; }
            if (line.StartsWith("file ", StringComparison.Ordinal))
            {
                var parts = line.Split(' ');
                if (parts.Length != 3 || !RunRecording.Kept(parts[1]) || parts[1] != Path.GetFileName(parts[1]))
                    throw new FormatException($"line {lineNo}: a file line needs a plain .json name and its contents");
                try
                {
                    r.files.Add((parts[1], Convert.FromBase64String(parts[2])));
                }
                catch (FormatException)
                {
                    throw new FormatException($"line {lineNo}: the contents of {parts[1]} are damaged");
                }
                continue;
            }
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                r.Ending = line[4..];
                int comma = r.Ending.IndexOf(',');
                if (!r.Ending.StartsWith("frame ", StringComparison.Ordinal) || comma < 0 ||
                    !int.TryParse(r.Ending[6..comma], NumberStyles.None, CultureInfo.InvariantCulture, out int endFrame))
                    throw new FormatException($"line {lineNo}: the end line should start \"end frame N,\"");
                lastFrame = Math.Max(lastFrame, endFrame);
                continue;
            }
            var w = line.Split(' ');
            if (w.Length < 3 || !int.TryParse(w[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new FormatException($"line {lineNo}: \"{line}\" is not a recorded event");
            if (r.items.Count > 0 && frame < r.items[^1].Frame)
                throw new FormatException($"line {lineNo}: frame {frame} comes after frame {r.items[^1].Frame}");
            lastFrame = Math.Max(lastFrame, frame);
            Item item = w[1] switch
            {
                "dt" => new Item(frame, Op.Delta, RunRecording.ReadNumber(w[2], lineNo)),
                "screen" when w.Length == 4 => new Item(frame, Op.Screen, RunRecording.ReadNumber(w[2], lineNo), RunRecording.ReadNumber(w[3], lineNo)),
                "key" when w.Length == 4 => new Item(frame, Op.Key, Code: (int)ParseEnum<Key>(w[2], lineNo), A: Flag(w[3], lineNo)),
                "button" when w.Length == 4 => new Item(frame, Op.Button, Code: (int)ParseEnum<MouseButton>(w[2], lineNo), A: Flag(w[3], lineNo)),
                "pointer" when w.Length == 4 => new Item(frame, Op.Pointer, RunRecording.ReadNumber(w[2], lineNo), RunRecording.ReadNumber(w[3], lineNo)),
                "pad" when w.Length == 4 => new Item(frame, Op.PadAxis, RunRecording.ReadNumber(w[3], lineNo), Code: (int)ParseEnum<PadAxis>(w[2], lineNo)),
                "padbutton" when w.Length == 4 => new Item(frame, Op.PadButton, Code: (int)ParseEnum<PadButton>(w[2], lineNo), A: Flag(w[3], lineNo)),
                "scroll" => new Item(frame, Op.Scroll, RunRecording.ReadNumber(w[2], lineNo)),
                "focus" => new Item(frame, Op.Focus, Flag(w[2], lineNo)),
                "type" when int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int code) && code <= char.MaxValue
                    => new Item(frame, Op.Type, Code: code),
                _ => throw new FormatException($"line {lineNo}: \"{line}\" is not a recorded event"),
            };
            r.items.Add(item);
        }
        if (!seeded) throw new FormatException("the recording has no seed line");
        r.LastFrame = lastFrame;
        return r;
    }

    static T ParseEnum<T>(string s, int line) where T : struct, Enum =>
        Enum.TryParse<T>(s, ignoreCase: false, out var v) && Enum.IsDefined(v)
            ? v
            : throw new FormatException($"line {line}: \"{s}\" is not a {typeof(T).Name}");

    static float Flag(string s, int line) => s switch
    {
        "1" => 1f,
        "0" => 0f,
        _ => throw new FormatException($"line {line}: \"{s}\" should be 0 or 1"),
    };

    /// <summary>Screen size and frame length take effect here too, so call this after the host sets its own size.</summary>
    public void Apply(int frame, Engine engine)
    {
        var input = engine.Input;
        while (next < items.Count && items[next].Frame <= frame)
        {
            var it = items[next++];
            switch (it.Op)
            {
                case Op.Delta: seconds = it.A; break;
                case Op.Screen: screen = new Vector2(it.A, it.B); break;
                case Op.Key: input.SetKey((Key)it.Code, it.A != 0); break;
                case Op.Button: input.SetMouseButton((MouseButton)it.Code, it.A != 0); break;
                case Op.Pointer: input.SetPointer(new Vector2(it.A, it.B)); break;
                case Op.Scroll: input.AddScroll(it.A); break;
                case Op.Focus: input.SetFocused(it.A != 0); break;
                case Op.Type: input.Type((char)it.Code); break;
                case Op.PadAxis: input.SetPadAxis((PadAxis)it.Code, it.A); break;
                case Op.PadButton: input.SetPadButton((PadButton)it.Code, it.A != 0); break;
            }
        }
        if (screen is Vector2 size) input.ScreenSize = size;
    }

    Vector2? screen;

    public float? FrameSeconds(int frame) => seconds;
}
