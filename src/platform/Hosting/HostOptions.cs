/*
 * Turns the command line into a checked HostOptions object, or into null with a one-line error.
 * Parse walks the words once; each option that takes a value pulls the following word through the
 * local function Value, which moves the loop's own index. Mistakes within one option end the walk
 * at once through Fail, while rules that span several options are checked after the loop, so the
 * order of options on the line does not matter to them. The setters are private, so callers only
 * read the result.
 */
using System.Globalization;

namespace SmallCity.Platform;

/// <summary>A screenshot to save after drawing frame <see cref="Frame"/> (counted from 1).</summary>
public readonly record struct ScreenshotRequest(int Frame, string Path);

/// <summary>How the game was started: the command line, checked.</summary>
public sealed class HostOptions
{
    /// <summary>
    /// Set by --headless and also by --replay, so it can be true when --headless was not on the
    /// line.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>Frames to run before exiting with 0; null runs until the game quits or the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// Kept in command-line order, not sorted by frame, and two requests may name the same frame.
    /// </summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots => screenshots;
    public string? InputFile { get; private set; }
    public bool Trace { get; private set; }

    /// <summary>Print frame-time and draw-call figures at exit, with the frame rate uncapped so they show the real cost.</summary>
    public bool Stats { get; private set; }
    public string? Scene { get; private set; }
    public string? DataDir { get; private set; }
    /// <summary>
    /// Null when --seed was not given, which keeps that case apart from an explicit seed of 0.
    /// </summary>
    public int? Seed { get; private set; }
    public bool Fullscreen { get; private set; }
    public bool Help { get; private set; }

    /// <summary>Write the run down to this file as it is played.</summary>
    public string? RecordFile { get; private set; }

    /// <summary>Play this recording again (headless); the rest of the line comes from it, see <see cref="RunRecording.Expand"/>.</summary>
    public string? ReplayFile { get; private set; }

    readonly List<ScreenshotRequest> screenshots = new();

    public const string Usage =
        """
        Usage: SmallCity [options]
          --headless             run without a window (fixed 1/60 s frames)
          --frames N             run N frames, then exit with 0
          --screenshot FRAME:PATH
                                 save a PNG of frame FRAME to PATH (window only; repeatable)
          --input FILE           feed scripted input from FILE
          --trace                print scene changes and log lines to standard output
          --stats                run the window uncapped and print frame times and draw calls at exit
          --scene NAME           start in scene NAME
          --data-dir PATH        keep progress and the log in PATH
          --seed N               seed the game's random source
          --record FILE          write the run (seed, options, every input) to FILE
          --replay FILE          play a recorded run again, headless, and check it ends as it did
          --fullscreen           start in fullscreen (F11 or Alt+Enter toggles)
          --help                 show this help
        """;

    /// <summary>Reads <paramref name="args"/>; on a mistake returns null and a one-line <paramref name="error"/>.</summary>
    public static HostOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new HostOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Consumes the next word by advancing i, so call it at most once per option. A word
            // starting with "--" is left for the loop to read as an option: "--frames --trace"
            // gives null here. A single dash passes, which is what lets "--seed -5" through.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--trace": o.Trace = true; break;
                case "--stats": o.Stats = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                // Does not end the walk: "--help --bogus" still fails on the unknown option.
                case "--help" or "-h": o.Help = true; break;
                case "--frames":
                {
                    var v = Value();
                    if (!TryCount(v, out int n)) return Fail(out error, $"--frames needs a whole number of frames above 0, not {Show(v)}.");
                    o.Frames = n;
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    // A leading sign is allowed here, unlike for frame counts, so negative seeds
                    // are valid. A missing value is null, which TryParse rejects like any other
                    // bad text.
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n))
                        return Fail(out error, $"--seed needs a whole number, not {Show(v)}.");
                    o.Seed = n;
                    break;
                }
                case "--screenshot":
                {
                    var v = Value();
                    // Splits at the first colon only, so the path may hold more of them:
                    // "30:C:\a.png" gives frame 30 and path "C:\a.png". A missing value becomes -1
                    // and fails with the same message as a missing colon.
                    int colon = v?.IndexOf(':') ?? -1;
                    if (v is null || colon < 0) return Fail(out error, $"--screenshot needs FRAME:PATH, not {Show(v)}.");
                    if (!TryCount(v[..colon], out int frame))
                        return Fail(out error, $"--screenshot frame must be a whole number above 0, not \"{v[..colon]}\".");
                    var path = v[(colon + 1)..];
                    if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, $"--screenshot path must end in .png, not \"{path}\".");
                    o.screenshots.Add(new ScreenshotRequest(frame, path));
                    break;
                }
                case "--input":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--input needs a file name.");
                    o.InputFile = v;
                    break;
                }
                // Both options share the check, and arg then decides which property is filled.
                case RunRecording.RecordOption or RunRecording.ReplayOption:
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, $"{arg} needs a file name.");
                    if (arg == RunRecording.RecordOption) o.RecordFile = v; else o.ReplayFile = v;
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--scene needs a scene name.");
                    o.Scene = v;
                    break;
                }
                case DataFolder.Option:
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--data-dir needs a folder.");
                    // Repeating this option is an error, whereas a repeated --seed or --scene
                    // simply overwrites the earlier value.
                    if (o.DataDir is not null) return Fail(out error, "--data-dir is given twice.");
                    o.DataDir = v;
                    break;
                }
                // Also reached by stray values, since a flag takes none: "--headless 5" reports
                // "5" as unknown. Matching is case-sensitive.
                default:
                    return Fail(out error, $"Unknown option \"{arg}\" (try --help).");
            }
        }
        // Must run before the screenshot check below, which relies on Headless being set here to
        // refuse --replay together with --screenshot.
        if (o.ReplayFile is not null)
        {
            if (o.RecordFile is not null || o.InputFile is not null)
                return Fail(out error, "--replay plays its own input; it cannot be given with --record or --input.");
            o.Headless = true;
        }
        if (o.Headless && o.screenshots.Count > 0)
            return Fail(out error, "--screenshot needs the window; it cannot be used with --headless.");
        // The last frame itself is allowed: with --frames 100, a screenshot of frame 100 passes
        // and one of 101 fails. Without --frames there is no upper limit to check.
        if (o.Frames is int last)
            foreach (var s in o.screenshots)
                if (s.Frame > last)
                    return Fail(out error, $"--screenshot frame {s.Frame} comes after the last frame (--frames {last}).");
        return o;
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so "+5", "-5" and " 5" fail, as do null and values
    /// beyond int such as 2147483648. "0" parses but is stopped by the second test.
    /// </summary>
    static bool TryCount(string? text, out int n) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out n) && n > 0;

    /// <summary>
    /// The quotes make an empty value, shown as "", distinguishable from a missing one.
    /// </summary>
    static string Show(string? v) => v is null ? "nothing" : $"\"{v}\"";

    /// <summary>
    /// Its result is null in every case, so a check in Parse can set the error and leave in one
    /// return statement.
    /// </summary>
    static HostOptions? Fail(out string? error, string message)
    {
        error = message;
        return null;
    }
}
