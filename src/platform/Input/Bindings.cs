namespace SmallCity.Platform;

/// <summary>What the player can do with a key or a mouse button. Escape (back and pause) is not among them: it always works.</summary>
public enum InputAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight, Run, Jump, Crouch, CrouchHold,
    Shoot, Aim, Reload, SwitchAimSide, PickUpWeapon, EquipWeapon,
    GetIn, Map,
    Accelerate, BrakeReverse, SteerLeft, SteerRight, Handbrake, Nitro, CameraView,
}

/// <summary>Where an action is read: on foot, at the wheel, or both (a key may serve one action in each).</summary>
public enum BindingContext { OnFoot, Driving, Both }

/// <summary>One key or one mouse button, or nothing.</summary>
public readonly record struct Binding(Key Key, MouseButton? Mouse = null)
{
    public static readonly Binding None = new(Key.None);

    public static Binding Of(Key key) => new(key);

    public static Binding Of(MouseButton button) => new(Key.None, button);

    public bool IsNone => Key == Key.None && Mouse is null;

    public bool IsHeld(InputState input) => Mouse is { } m ? input.IsHeld(m) : Key != Key.None && input.IsHeld(Key);

    public bool WasPressed(InputState input) => Mouse is { } m ? input.WasPressed(m) : Key != Key.None && input.WasPressed(Key);

    /// <summary>How the key is written on screen: "F", "Space", "Shift", "1", "Left click".</summary>
    public string Name => Mouse switch
    {
        MouseButton.Left => "Left click",
        MouseButton.Right => "Right click",
        MouseButton.Middle => "Middle click",
        _ => KeyName(Key),
    };

    public static string KeyName(Key key) => key switch
    {
        Key.None => "—",
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.LeftShift => "Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "Right Alt",
        Key.Escape => "Esc",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        _ => key.ToString(),
    };

    /// <summary>The text kept in the settings file: a key's name, or "Mouse" and the button.</summary>
    public string Code => Mouse is { } m ? "Mouse" + m : Key.ToString();

    public static bool TryParse(string code, out Binding binding)
    {
        binding = None;
        if (code.StartsWith("Mouse", StringComparison.Ordinal))
        {
            if (!Enum.TryParse<MouseButton>(code[5..], out var m) || !Enum.IsDefined(m) || char.IsDigit(code[5..].FirstOrDefault())) return false;
            binding = Of(m);
            return true;
        }
        if (!Enum.TryParse<Key>(code, out var k) || !Enum.IsDefined(k) || code.Length == 0 || char.IsDigit(code[0]) || code[0] == '-') return false;
        binding = Of(k);
        return true;
    }
}

/// <summary>
/// The one table of what each action is bound to: two slots an action (the second one an alternative, the arrows beside
/// WASD), read by everyone who reads a key. Changes raise <see cref="Changed"/>, which the settings file listens to.
/// </summary>
public sealed class Bindings
{
    public const int Slots = 2;

    static readonly InputAction[] AllActions = Enum.GetValues<InputAction>();

    public static IReadOnlyList<InputAction> Actions => AllActions;

    readonly Binding[,] table = new Binding[AllActions.Length, Slots];

    public Bindings() => LoadDefaults();

    public event Action? Changed;

    /// <summary>Counts changes, so texts that name a key can tell when to write themselves again.</summary>
    public int Version { get; private set; }

    public static BindingContext ContextOf(InputAction a) => a switch
    {
        InputAction.GetIn or InputAction.Map => BindingContext.Both,
        >= InputAction.Accelerate => BindingContext.Driving,
        _ => BindingContext.OnFoot,
    };

    /// <summary>The game's own keys.</summary>
    public static Binding Default(InputAction a, int slot) => (a, slot) switch
    {
        (InputAction.MoveForward, 0) or (InputAction.Accelerate, 0) => Binding.Of(Key.W),
        (InputAction.MoveForward, 1) or (InputAction.Accelerate, 1) => Binding.Of(Key.Up),
        (InputAction.MoveBack, 0) or (InputAction.BrakeReverse, 0) => Binding.Of(Key.S),
        (InputAction.MoveBack, 1) or (InputAction.BrakeReverse, 1) => Binding.Of(Key.Down),
        (InputAction.MoveLeft, 0) or (InputAction.SteerLeft, 0) => Binding.Of(Key.A),
        (InputAction.MoveLeft, 1) or (InputAction.SteerLeft, 1) => Binding.Of(Key.Left),
        (InputAction.MoveRight, 0) or (InputAction.SteerRight, 0) => Binding.Of(Key.D),
        (InputAction.MoveRight, 1) or (InputAction.SteerRight, 1) => Binding.Of(Key.Right),
        (InputAction.Run, 0) => Binding.Of(Key.LeftShift),
        (InputAction.Jump, 0) => Binding.Of(Key.Space),
        (InputAction.Crouch, 0) => Binding.Of(Key.C),
        (InputAction.CrouchHold, 0) => Binding.Of(Key.LeftControl),
        (InputAction.Shoot, 0) => Binding.Of(MouseButton.Left),
        (InputAction.Aim, 0) => Binding.Of(MouseButton.Right),
        (InputAction.Reload, 0) => Binding.Of(Key.R),
        (InputAction.SwitchAimSide, 0) => Binding.Of(Key.T),
        (InputAction.PickUpWeapon, 0) => Binding.Of(Key.E),
        (InputAction.EquipWeapon, 0) => Binding.Of(Key.Tab),
        (InputAction.GetIn, 0) => Binding.Of(Key.F),
        (InputAction.Map, 0) => Binding.Of(Key.M),
        (InputAction.Handbrake, 0) => Binding.Of(Key.Space),
        (InputAction.Nitro, 0) => Binding.Of(Key.LeftShift),
        (InputAction.Nitro, 1) => Binding.Of(Key.RightShift),
        (InputAction.CameraView, 0) => Binding.Of(Key.C),
        (InputAction.CameraView, 1) => Binding.Of(Key.V),
        _ => Binding.None,
    };

    public Binding Get(InputAction a, int slot = 0) => table[(int)a, slot];

    public void Set(InputAction a, int slot, Binding b)
    {
        if (slot is < 0 or >= Slots) throw new ArgumentOutOfRangeException(nameof(slot));
        if (table[(int)a, slot] == b) return;
        table[(int)a, slot] = b;
        Version++;
        Changed?.Invoke();
    }

    public void ResetToDefaults()
    {
        LoadDefaults();
        Version++;
        Changed?.Invoke();
    }

    void LoadDefaults()
    {
        foreach (var a in AllActions)
            for (int s = 0; s < Slots; s++) table[(int)a, s] = Default(a, s);
    }

    public bool IsDefault
    {
        get
        {
            foreach (var a in AllActions)
                for (int s = 0; s < Slots; s++)
                    if (table[(int)a, s] != Default(a, s)) return false;
            return true;
        }
    }

    public bool IsHeld(InputAction a, InputState input) =>
        table[(int)a, 0].IsHeld(input) || table[(int)a, 1].IsHeld(input) || PadHeld(a, input);

    public bool WasPressed(InputAction a, InputState input) =>
        table[(int)a, 0].WasPressed(input) || table[(int)a, 1].WasPressed(input) || PadPressed(a, input);

    /// <summary>
    /// The pad's fixed layout: triggers aim and shoot on foot (and drive, read as axes by the driver), the face
    /// buttons jump, crouch, reload and get in; the sticks move and look.
    /// </summary>
    public static PadButton? PadButtonOf(InputAction a) => a switch
    {
        InputAction.Jump or InputAction.Handbrake => PadButton.A,
        InputAction.Crouch => PadButton.B,
        InputAction.Reload or InputAction.Nitro => PadButton.X,
        InputAction.GetIn => PadButton.Y,
        InputAction.SwitchAimSide => PadButton.LeftBumper,
        InputAction.CameraView => PadButton.RightBumper,
        InputAction.Run => PadButton.LeftStick,
        InputAction.EquipWeapon => PadButton.DpadUp,
        InputAction.PickUpWeapon => PadButton.DpadDown,
        InputAction.Map => PadButton.Back,
        _ => null,
    };

    /// <summary>The trigger an action is pulled with, if it is one; past half way it counts as held.</summary>
    public static PadAxis? PadTriggerOf(InputAction a) => a switch
    {
        InputAction.Aim => PadAxis.LeftTrigger,
        InputAction.Shoot => PadAxis.RightTrigger,
        _ => null,
    };

    /// <summary>How the pad's control for an action is written on screen.</summary>
    public static string PadName(InputAction a) => PadButtonOf(a) is { } b ? PadButtonName(b)
        : PadTriggerOf(a) is { } t ? (t == PadAxis.LeftTrigger ? "LT" : "RT")
        : a switch
        {
            InputAction.Accelerate => "RT",
            InputAction.BrakeReverse => "LT",
            InputAction.MoveForward or InputAction.MoveBack or InputAction.MoveLeft or InputAction.MoveRight
                or InputAction.SteerLeft or InputAction.SteerRight => "Left stick",
            _ => "—",
        };

    public static string PadButtonName(PadButton b) => b switch
    {
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        PadButton.DpadUp => "D-pad up",
        PadButton.DpadDown => "D-pad down",
        PadButton.DpadLeft => "D-pad left",
        PadButton.DpadRight => "D-pad right",
        _ => b.ToString(),
    };

    static bool PadHeld(InputAction a, InputState input) =>
        PadButtonOf(a) is { } b ? input.IsHeld(b) : PadTriggerOf(a) is { } t && input.Pad(t) > 0.5f;

    static bool PadPressed(InputAction a, InputState input) =>
        PadButtonOf(a) is { } b ? input.WasPressed(b) : PadTriggerOf(a) is { } t && input.TriggerPulled(t);

    /// <summary>The name shown for an action: its first bound slot, "—" when it has none.</summary>
    public string Name(InputAction a)
    {
        var first = table[(int)a, 0];
        if (first.IsNone) first = table[(int)a, 1];
        return first.Name;
    }

    /// <summary>The first key bound to an action, <see cref="Key.None"/> when only a mouse button or nothing is.</summary>
    public Key KeyOf(InputAction a)
    {
        for (int s = 0; s < Slots; s++)
            if (table[(int)a, s] is { Mouse: null, Key: not Key.None } b) return b.Key;
        return Key.None;
    }

    /// <summary>The mouse button bound to an action, if any.</summary>
    public MouseButton? MouseOf(InputAction a)
    {
        for (int s = 0; s < Slots; s++)
            if (table[(int)a, s].Mouse is { } m) return m;
        return null;
    }

    static bool Overlap(BindingContext a, BindingContext b) => a == b || a == BindingContext.Both || b == BindingContext.Both;

    /// <summary>The other actions read in the same place that share one of <paramref name="a"/>'s keys.</summary>
    public List<InputAction> ConflictsOf(InputAction a)
    {
        var found = new List<InputAction>();
        foreach (var other in AllActions)
        {
            if (other == a || !Overlap(ContextOf(a), ContextOf(other))) continue;
            bool clash = false;
            for (int s = 0; s < Slots && !clash; s++)
            {
                var mine = table[(int)a, s];
                if (mine.IsNone) continue;
                for (int t = 0; t < Slots && !clash; t++) clash = table[(int)other, t] == mine;
            }
            if (clash) found.Add(other);
        }
        return found;
    }

    /// <summary>Every action with a conflict.</summary>
    public IEnumerable<InputAction> Conflicted => AllActions.Where(a => ConflictsOf(a).Count > 0);

    /// <summary>The player's name for an action, as the controls list shows it.</summary>
    public static string Title(InputAction a) => a switch
    {
        InputAction.MoveForward => "Walk forward",
        InputAction.MoveBack => "Walk back",
        InputAction.MoveLeft => "Walk left",
        InputAction.MoveRight => "Walk right",
        InputAction.Run => "Run",
        InputAction.Jump => "Jump / climb",
        InputAction.Crouch => "Crouch (toggle)",
        InputAction.CrouchHold => "Crouch (hold)",
        InputAction.Shoot => "Shoot",
        InputAction.Aim => "Aim",
        InputAction.Reload => "Reload",
        InputAction.SwitchAimSide => "Switch shoulder",
        InputAction.PickUpWeapon => "Pick up weapon",
        InputAction.EquipWeapon => "Put weapon away / draw",
        InputAction.GetIn => "Get in / out",
        InputAction.Map => "Map",
        InputAction.Accelerate => "Accelerate",
        InputAction.BrakeReverse => "Brake / reverse",
        InputAction.SteerLeft => "Steer left",
        InputAction.SteerRight => "Steer right",
        InputAction.Handbrake => "Handbrake",
        InputAction.Nitro => "Nitro",
        InputAction.CameraView => "Camera view",
        _ => a.ToString(),
    };
}
