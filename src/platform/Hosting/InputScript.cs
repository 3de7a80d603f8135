using System.Globalization;
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>A line of an input script that could not be read.</summary>
public sealed class InputScriptException(int line, string message) : FormatException($"line {line}: {message}")
{
    public int Line { get; } = line;
}

/// <summary>
/// Scripted input, fed into <see cref="InputState"/> before each frame by either host.
/// One command a line; blank lines and everything after <c>#</c> are ignored; frames count from 1.
/// <code>
/// at FRAME press KEY          KEY down at FRAME, up at FRAME+1
/// at FRAME hold KEY FRAMES    KEY down at FRAME, up at FRAME+FRAMES
/// at FRAME click X Y          pointer to X,Y (window pixels, top-left origin); left button down at FRAME, up at FRAME+1
/// at FRAME click NAME         the same at the centre of the topmost active interface element named NAME, found at FRAME
/// at FRAME click A/B/NAME     the same for the element NAME under ancestors A and B
/// at FRAME move X Y           pointer to X,Y
/// at FRAME mouse BUTTON FRAMES   mouse BUTTON (left, right, middle) down at FRAME, up at FRAME+FRAMES, where the pointer is
/// at FRAME drag X1 Y1 X2 Y2 FRAMES   left button down at X1,Y1 at FRAME, the pointer glides to X2,Y2 a step a frame,
///                             up there at FRAME+FRAMES
/// at FRAME type TEXT          types the rest of the line (single spaces kept)
/// at FRAME scroll AMOUNT      adds AMOUNT to the scroll wheel (positive: away from the player)
/// at FRAME blur               the window loses the focus (everything held is released)
/// at FRAME focus              the window has the focus again
/// at FRAME pad AXIS VALUE      a pad axis (leftx, lefty, rightx, righty: −1 … 1, up and right positive;
///                             lefttrigger, righttrigger: 0 … 1) reads VALUE from FRAME until set again
/// at FRAME padbutton BUTTON FRAMES   a pad button (a, b, x, y, leftbumper, start, dpadup…) down at FRAME, up at FRAME+FRAMES
/// </code>
/// KEY is a name of <see cref="Key"/> in any case (A, Space, Escape, Digit1, F3, LeftShift…); a single digit means that digit key.
/// A click on a name that is not on screen at its frame is logged as an error and skipped.
/// </summary>
public sealed class InputScript : IFrameFeed
{
    enum Op { KeyDown, KeyUp, ButtonDown, ButtonUp, MouseDown, MouseUp, Pointer, PointerAt, Type, Scroll, Blur, Focus, PadAxis, PadDown, PadUp, Skipped }

    readonly record struct Command(int Frame, int Line, Op Op, Key Key = Key.None, Vector2 Point = default, string Text = "", float Amount = 0);

    readonly List<Command> commands = new();
    int next;

    /// <summary>How many frames the script needs to play out completely.</summary>
    public int LastFrame { get; private set; }

    /// <summary>A script keeps the host's own frame length.</summary>
    public float? FrameSeconds(int frame) => null;

    public static InputScript Load(string path) => Parse(File.ReadAllText(path));

    public static InputScript Parse(string text)
    {
        var script = new InputScript();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++) script.ParseLine(lines[i], i + 1);
        // Stable by frame: commands of one frame play in the order written, releases of earlier presses first.
        var ordered = script.commands.Select((c, index) => (c, index))
            .OrderBy(x => x.c.Frame).ThenBy(x => IsRelease(x.c.Op) ? 0 : 1).ThenBy(x => x.index)
            .Select(x => x.c).ToList();
        script.commands.Clear();
        script.commands.AddRange(ordered);
        script.LastFrame = ordered.Count == 0 ? 0 : ordered[^1].Frame;
        return script;
    }

    static bool IsRelease(Op op) => op is Op.KeyUp or Op.ButtonUp or Op.MouseUp or Op.PadUp;

    void ParseLine(string raw, int line)
    {
        int hash = raw.IndexOf('#');
        var body = (hash >= 0 ? raw[..hash] : raw).TrimEnd('\r').Trim();
        if (body.Length == 0) return;
        var words = body.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length < 3 || !words[0].Equals("at", StringComparison.OrdinalIgnoreCase))
            throw new InputScriptException(line, $"expected \"at FRAME COMMAND …\", got \"{body}\"");
        if (!int.TryParse(words[1], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
            throw new InputScriptException(line, $"frame must be a whole number from 1, not \"{words[1]}\"");
        string verb = words[2].ToLowerInvariant();
        int argCount = words.Length - 3;
        switch (verb)
        {
            case "press":
            {
                Expect(line, verb, argCount, 1, "KEY");
                var key = ParseKey(line, words[3]);
                Add(frame, line, Op.KeyDown, key);
                Add(frame + 1, line, Op.KeyUp, key);
                break;
            }
            case "hold":
            {
                Expect(line, verb, argCount, 2, "KEY FRAMES");
                var key = ParseKey(line, words[3]);
                if (!int.TryParse(words[4], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    throw new InputScriptException(line, $"hold needs a number of frames from 1, not \"{words[4]}\"");
                Add(frame, line, Op.KeyDown, key);
                Add(frame + frames, line, Op.KeyUp, key);
                break;
            }
            case "click":
                if (argCount == 2 && TryNumber(words[3], out float cx) && TryNumber(words[4], out float cy))
                    commands.Add(new Command(frame, line, Op.Pointer, Point: new Vector2(cx, cy)));
                else if (argCount == 1)
                    commands.Add(new Command(frame, line, Op.PointerAt, Text: words[3]));
                else throw new InputScriptException(line, "click needs X Y (pixels) or the name of an interface element");
                Add(frame, line, Op.ButtonDown);
                Add(frame + 1, line, Op.ButtonUp);
                break;
            case "mouse":
            {
                Expect(line, verb, argCount, 2, "BUTTON FRAMES");
                if (!Enum.TryParse<MouseButton>(words[3], ignoreCase: true, out var button) || !Enum.IsDefined(button) || char.IsDigit(words[3][0]))
                    throw new InputScriptException(line, $"unknown mouse button \"{words[3]}\" (left, right, middle)");
                if (!int.TryParse(words[4], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    throw new InputScriptException(line, $"mouse needs a number of frames from 1, not \"{words[4]}\"");
                commands.Add(new Command(frame, line, Op.MouseDown, Amount: (int)button));
                commands.Add(new Command(frame + frames, line, Op.MouseUp, Amount: (int)button));
                break;
            }
            case "move":
            {
                Expect(line, verb, argCount, 2, "X Y");
                if (!TryNumber(words[3], out float x) || !TryNumber(words[4], out float y))
                    throw new InputScriptException(line, $"move needs two numbers, not \"{words[3]} {words[4]}\"");
                commands.Add(new Command(frame, line, Op.Pointer, Point: new Vector2(x, y)));
                break;
            }
            case "drag":
            {
                Expect(line, verb, argCount, 5, "X1 Y1 X2 Y2 FRAMES");
                if (!TryNumber(words[3], out float x1) || !TryNumber(words[4], out float y1) || !TryNumber(words[5], out float x2) ||
                    !TryNumber(words[6], out float y2))
                    throw new InputScriptException(line, $"drag needs four numbers, not \"{string.Join(' ', words, 3, 4)}\"");
                if (!int.TryParse(words[7], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    throw new InputScriptException(line, $"drag needs a number of frames from 1, not \"{words[7]}\"");
                var from = new Vector2(x1, y1);
                var to = new Vector2(x2, y2);
                commands.Add(new Command(frame, line, Op.Pointer, Point: from));
                Add(frame, line, Op.ButtonDown);
                for (int i = 1; i <= frames; i++)
                    commands.Add(new Command(frame + i, line, Op.Pointer, Point: (from * (frames - i) + to * i) / frames));
                Add(frame + frames, line, Op.ButtonUp);
                break;
            }
            case "type":
            {
                if (argCount == 0) throw new InputScriptException(line, "type needs some text");
                commands.Add(new Command(frame, line, Op.Type, Text: string.Join(' ', words, 3, argCount)));
                break;
            }
            case "scroll":
            {
                Expect(line, verb, argCount, 1, "AMOUNT");
                if (!TryNumber(words[3], out float amount))
                    throw new InputScriptException(line, $"scroll needs a number, not \"{words[3]}\"");
                commands.Add(new Command(frame, line, Op.Scroll, Amount: amount));
                break;
            }
            case "blur":
            case "focus":
                Expect(line, verb, argCount, 0, "nothing more");
                Add(frame, line, verb == "blur" ? Op.Blur : Op.Focus);
                break;
            case "pad":
            {
                Expect(line, verb, argCount, 2, "AXIS VALUE");
                if (!Enum.TryParse<PadAxis>(words[3], ignoreCase: true, out var axis) || !Enum.IsDefined(axis) || char.IsDigit(words[3][0]))
                    throw new InputScriptException(line, $"unknown pad axis \"{words[3]}\" (leftx, lefty, rightx, righty, lefttrigger, righttrigger)");
                if (!TryNumber(words[4], out float value))
                    throw new InputScriptException(line, $"pad needs a number, not \"{words[4]}\"");
                commands.Add(new Command(frame, line, Op.PadAxis, Amount: value, Text: axis.ToString()));
                break;
            }
            case "padbutton":
            {
                Expect(line, verb, argCount, 2, "BUTTON FRAMES");
                if (!Enum.TryParse<PadButton>(words[3], ignoreCase: true, out var button) || !Enum.IsDefined(button) || char.IsDigit(words[3][0]))
                    throw new InputScriptException(line, $"unknown pad button \"{words[3]}\"");
                if (!int.TryParse(words[4], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    throw new InputScriptException(line, $"padbutton needs a number of frames from 1, not \"{words[4]}\"");
                commands.Add(new Command(frame, line, Op.PadDown, Text: button.ToString()));
                commands.Add(new Command(frame + frames, line, Op.PadUp, Text: button.ToString()));
                break;
            }
            default:
                throw new InputScriptException(line, $"unknown command \"{words[2]}\" (press, hold, click, mouse, move, drag, type, scroll, blur, focus, pad, padbutton)");
        }
    }

    void Add(int frame, int line, Op op, Key key = Key.None) => commands.Add(new Command(frame, line, op, key));

    static void Expect(int line, string verb, int got, int wanted, string shape)
    {
        if (got != wanted) throw new InputScriptException(line, $"{verb} needs {shape}");
    }

    static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    static readonly Dictionary<string, Key> KeysByName =
        Enum.GetValues<Key>().Where(k => k != Key.None).ToDictionary(k => k.ToString(), StringComparer.OrdinalIgnoreCase);

    static Key ParseKey(int line, string name)
    {
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return Key.Digit0 + (name[0] - '0');
        if (KeysByName.TryGetValue(name, out var key)) return key;
        throw new InputScriptException(line, $"unknown key \"{name}\"");
    }

    /// <summary>
    /// Feeds everything due at <paramref name="frame"/> into <paramref name="engine"/>'s input. Call once per frame,
    /// frames in increasing order, after <see cref="InputState.ScreenSize"/> is set for the frame.
    /// </summary>
    public void Apply(int frame, Engine engine)
    {
        var input = engine.Input;
        while (next < commands.Count && commands[next].Frame <= frame)
        {
            var c = commands[next++];
            switch (c.Op)
            {
                case Op.KeyDown: input.SetKey(c.Key, true); break;
                case Op.KeyUp: input.SetKey(c.Key, false); break;
                case Op.ButtonDown: input.SetMouseButton(MouseButton.Left, true); break;
                case Op.ButtonUp: input.SetMouseButton(MouseButton.Left, false); break;
                case Op.MouseDown: input.SetMouseButton((MouseButton)(int)c.Amount, true); break;
                case Op.MouseUp: input.SetMouseButton((MouseButton)(int)c.Amount, false); break;
                case Op.Pointer: input.SetPointer(c.Point); break;
                case Op.PointerAt:
                {
                    // A path ("Weapon1/State") picks the element under those ancestors; a bare name the topmost one.
                    var at = c.Text.Contains('/') ? engine.Interface.CenterOf(c.Text) : UiLayout.CenterOf(engine, input.ScreenSize, c.Text);
                    if (at is Vector2 p) input.SetPointer(p);
                    else
                    {
                        engine.Log.Error($"Input script line {c.Line}: no active interface element named \"{c.Text}\" at frame {frame}; click skipped.");
                        SkipClick(c.Line);
                    }
                    break;
                }
                case Op.Type:
                    foreach (char ch in c.Text) input.Type(ch);
                    break;
                case Op.Scroll: input.AddScroll(c.Amount); break;
                case Op.Blur: input.SetFocused(false); break;
                case Op.Focus: input.SetFocused(true); break;
                case Op.PadAxis: input.SetPadAxis(Enum.Parse<PadAxis>(c.Text), c.Amount); break;
                case Op.PadDown: input.SetPadButton(Enum.Parse<PadButton>(c.Text), true); break;
                case Op.PadUp: input.SetPadButton(Enum.Parse<PadButton>(c.Text), false); break;
            }
        }
    }

    // A click whose target is missing must not press the button wherever the pointer happens to be.
    void SkipClick(int line)
    {
        for (int i = next, left = 2; i < commands.Count && left > 0; i++)
        {
            var c = commands[i];
            if (c.Line != line || c.Op is not (Op.ButtonDown or Op.ButtonUp)) continue;
            commands[i] = c with { Op = Op.Skipped };
            left--;
        }
    }
}
