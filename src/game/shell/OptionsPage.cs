/*
 * Builds the options page in code and keeps what it shows in step with the settings. Build lays
 * out the tabs, and the rows and key table add closures to one shared refresher list; a click
 * writes to the settings and then calls Refresh, which runs the whole list so that labels and bars
 * are read back from the settings. Rebinding is a small state machine around Capturing:
 * StartRebind sets it, OnFrame polls the input for the new key, and CancelCapture drops it. Build
 * has to fill the tabs before Open or ShowTab is called.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.Ui;

namespace SmallCity.Shell;

/// <summary>
/// The OPTIONS page over the menu or the pause page: graphics, sound, mouse and controls, the key table and the pad.
/// Every change goes into the settings at once (and so into the settings file, the window and the sound). A key is
/// rebound by clicking its slot and pressing the new key (Esc gives up, Delete clears the slot); keys that two
/// actions share in the same place show in red.
/// </summary>
public sealed class OptionsPage : Behaviour
{
    static OptionsPage? instance;

    public static OptionsPage? Instance => Entity.Single(ref instance);

    /// <summary>
    /// The position in this array is the tab number. Build pairs the tabs with their contents by
    /// index, so reordering the names means moving those calls and KeysTab as well.
    /// </summary>
    public static readonly string[] TabNames = { "GRAPHICS", "AUDIO", "CONTROLS", "KEYS", "GAMEPAD" };

    public const int KeysTab = 3;

    /// <summary>
    /// Empty until Build assigns it. ShowTab clamps to Length - 1, and Math.Clamp throws when that
    /// is -1.
    /// </summary>
    public Entity?[] tabs = Array.Empty<Entity?>();

    /// <summary>The slot waiting for a key, or null.</summary>
    public (InputAction Action, int Slot)? Capturing { get; private set; }

    /// <summary>
    /// Active only while a key is awaited, so it must be switched wherever Capturing is set or
    /// cleared.
    /// </summary>
    public Entity? captureShield;
    public Label? conflictText;

    /// <summary>The tab shown.</summary>
    public int Tab { get; private set; }

    /// <summary>
    /// Filled while the page is built and run in full on a refresh, hidden tabs included, so
    /// switching tabs never uncovers an old value.
    /// </summary>
    internal readonly List<Action> refreshers = new();
    /// <summary>
    /// The frame in which StartRebind ran. OnFrame ignores that frame, so the mouse press that
    /// picked the slot is not taken as its new binding.
    /// </summary>
    int captureFrame;
    bool readdBack;

    static GameSettings S => Engine.Current.Settings;

    public bool IsShowing => Entity.ActiveInHierarchy;

    protected override void OnCreated()
    {
        instance = this;
        // Build leaves the page's root active; this is what hides it until Open.
        Entity.SetActive(false);
    }

    public void Open(int tab = 0)
    {
        Entity.SetActive(true);
        // ShowTab also refreshes, so settings changed elsewhere since the last visit are read
        // again on opening.
        ShowTab(tab);
    }

    public void Close()
    {
        // Without this, Capturing and the shield would stay set on the hidden page.
        CancelCapture();
        Entity.SetActive(false);
    }

    /// <summary>The back key: first gives up a rebinding, then closes the page.</summary>
    public void Back()
    {
        if (Capturing is null)
        {
            Close();
            return;
        }
        CancelCapture();
        readdBack = true; // the back key's stack let go of the page; it goes back on next frame
    }

    public void ShowTab(int tab)
    {
        // Out-of-range numbers land on the nearest tab: with five tabs, 7 becomes 4 and -1 becomes
        // 0.
        Tab = Math.Clamp(tab, 0, tabs.Length - 1);
        for (int i = 0; i < tabs.Length; i++)
            if (tabs[i].IsAlive()) tabs[i]!.SetActive(i == Tab);
        // Leaving a tab gives up a rebinding. CancelCapture returns early when none is pending, so
        // the Refresh after it is still needed.
        CancelCapture();
        Refresh();
    }

    /// <summary>
    /// Pulls everything from the settings and writes nothing back to them, so it can be called
    /// after any change.
    /// </summary>
    public void Refresh()
    {
        foreach (var r in refreshers) r();
        if (conflictText is not null)
        {
            var clashing = S.Bindings.Conflicted.Select(Bindings.Title).ToList();
            conflictText.Text = clashing.Count == 0 ? "Click a key to change it, then press the new key." : "Used twice: " + string.Join(", ", clashing);
            conflictText.Color = clashing.Count == 0 ? Theme.TextDim : ClashRed;
        }
    }

    public static readonly Rgba ClashRed = Rgba.FromHex(0xFF7A7A);

    /// <summary>
    /// Capturing is set before Refresh so that the key table can draw the waiting slot as "…". The
    /// binding itself stays untouched until OnFrame has a new key.
    /// </summary>
    public void StartRebind(InputAction action, int slot)
    {
        Capturing = (action, slot);
        captureFrame = GameTime.FrameCount;
        if (captureShield.IsAlive()) captureShield!.SetActive(true);
        Refresh();
    }

    /// <summary>
    /// Drops the wait without touching the bindings, so the slot's old key comes back on the
    /// refresh. Does nothing when no key is awaited.
    /// </summary>
    public void CancelCapture()
    {
        if (Capturing is null) return;
        Capturing = null;
        if (captureShield.IsAlive()) captureShield!.SetActive(false);
        Refresh();
    }

    public void ResetKeys()
    {
        CancelCapture();
        S.Bindings.ResetToDefaults();
        // The refresh inside CancelCapture, if it ran at all, came before the reset and showed the
        // old keys.
        Refresh();
    }

    protected override void OnFrame()
    {
        if (readdBack)
        {
            readdBack = false;
            BackButton.Instance?.Add(Entity, Back);
        }
        // The pattern copies the awaited slot into c, which is still needed after Capturing is
        // cleared below.
        if (Capturing is not { } c || GameTime.FrameCount == captureFrame) return;
        var input = Engine.Current.Input;
        // Capturing stays set here; Back is what clears it. The return also drops any other key
        // pressed in the same frame.
        if (input.WasPressed(Key.Escape)) return; // the back key's turn: it gives the rebinding up
        Binding? chosen = null;
        // Both keys store an empty binding, so neither can itself be bound here. They are tested
        // first and win over another key pressed in the same frame.
        if (input.WasPressed(Key.Delete) || input.WasPressed(Key.Backspace)) chosen = Binding.None;
        else
        {
            // One key is taken per capture: of two pressed in the same frame, the earlier in
            // KeysInOrder wins. Mouse buttons count only when no key was pressed.
            foreach (var key in KeysInOrder)
                if (input.WasPressed(key)) { chosen = Binding.Of(key); break; }
            if (chosen is null)
                foreach (var b in new[] { MouseButton.Left, MouseButton.Right, MouseButton.Middle })
                    if (input.WasPressed(b)) { chosen = Binding.Of(b); break; }
        }
        if (chosen is null) return;
        // Cleared before Refresh, or the slot would go on showing "…" instead of the new key.
        Capturing = null;
        if (captureShield.IsAlive()) captureShield!.SetActive(false);
        S.Bindings.Set(c.Action, c.Slot, chosen.Value);
        Refresh();
    }

    /// <summary>
    /// Leaves out None, which is no key, and the three keys OnFrame handles before it searches this
    /// list.
    /// </summary>
    static readonly Key[] KeysInOrder = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Escape or Key.Delete or Key.Backspace)).ToArray();

    // ---- What each row shows and does ----------------------------------------------------------

    internal static string OnOff(bool on) => on ? "ON" : "OFF";

    /// <summary>
    /// Any value other than the two named reads as "WINDOWED".
    /// </summary>
    internal static string ModeName(WindowMode m) => m switch
    {
        WindowMode.Borderless => "BORDERLESS",
        WindowMode.Fullscreen => "FULLSCREEN",
        _ => "WINDOWED",
    };

    internal static string FpsName(int cap) => cap == 0 ? "UNLIMITED" : cap.ToString();

    internal static string ResolutionName((int Width, int Height) r) => r.Width <= 0 ? "AS THE WINDOW" : $"{r.Width} × {r.Height}";

    /// <summary>
    /// Moves through the list and wraps at both ends. With three entries, stepping -1 from index 0
    /// gives (-1 % 3 + 3) % 3 = 2; the added Count is needed because % keeps the minus sign in C#.
    /// A value not in the list goes to the first entry in either direction. The list must not be
    /// empty.
    /// </summary>
    internal static T Step<T>(IReadOnlyList<T> list, T now, int by)
    {
        int i = -1;
        for (int k = 0; k < list.Count; k++)
            if (EqualityComparer<T>.Default.Equals(list[k], now)) i = k;
        if (i < 0) return list[0];
        return list[((i + by) % list.Count + list.Count) % list.Count];
    }

    /// <summary>The resolutions offered: "as the window" and the monitor's sizes.</summary>
    internal static List<(int Width, int Height)> Resolutions()
    {
        // The (0, 0) entry is what ResolutionName shows as "AS THE WINDOW". Being first, it is
        // also where Step lands when the current resolution is not among the monitor's sizes.
        var list = new List<(int Width, int Height)> { (0, 0) };
        list.AddRange(DisplayModes.For(S.Monitor.Width, S.Monitor.Height));
        return list;
    }

    // ---- Building --------------------------------------------------------------------------

    static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0), Centre = new(0.5f, 0.5f);
    public static readonly Vector2 PanelSize = new(1160, 640);

    /// <summary>Builds the page, hidden, on a canvas of its own over the scene's pages and popups.</summary>
    public static OptionsPage Build()
    {
        var canvas = UiBuild.Canvas("OptionsCanvas", sortOrder: 30);
        var root = UiBuild.Stretch(canvas, nameof(OptionsPage));
        UiBuild.Image(UiBuild.Stretch(root, "Shield"), Theme.Dimmer);
        var panel = UiKit.Panel(root, "Panel", PanelSize);
        UiKit.Text(panel, "Heading", "OPTIONS", Top, new Vector2(480, 56), 42, Theme.Text, bold: true, new Vector2(0, -40));
        var page = root.AddComponent<OptionsPage>();
        // The back key goes to Back rather than Close, so during a rebinding it gives up only the
        // rebinding and leaves the page open.
        root.AddComponent<PopupOnBackKey>().close = page.Back;

        const float tabWidth = 196, gap = 12;
        var tabs = new Entity?[TabNames.Length];
        for (int i = 0; i < TabNames.Length; i++)
        {
            // The click handler needs its own copy. A for loop has a single i, which ends at 5,
            // and ShowTab would clamp that to the last tab for all the buttons.
            int index = i;
            // Centres the buttons on the panel: with five tabs and a pitch of 208 the x values are
            // -416, -208, 0, 208 and 416.
            float x = (i - (TabNames.Length - 1) / 2f) * (tabWidth + gap);
            UiKit.Button(panel, TabNames[i] + "Tab", TabNames[i], Top, new Vector2(tabWidth, 50), primary: false, new Vector2(x, -104), 22)
                .Clicked += () => page.ShowTab(index);
            // The contents all cover the same panel area; ShowTab leaves one of them active, and
            // its underline goes with it.
            var content = UiBuild.Stretch(panel, TabNames[i] + "Page");
            // The tab shown has an amber line under its button.
            UiBuild.Image(UiBuild.Element(content, "Underline", Top, new Vector2(tabWidth - 40, 5), new Vector2(x, -134)), Theme.Primary, 2);
            tabs[i] = content;
        }
        page.tabs = tabs;

        var rows = new Rows(page);
        Graphics(rows, tabs[0]!);
        Audio(rows, tabs[1]!);
        Controls(rows, tabs[2]!);
        Keys(rows, page, tabs[KeysTab]!);
        Pad(rows, tabs[4]!);

        UiKit.Button(panel, "BackButton", "BACK", Bottom, new Vector2(220, 58), primary: true, new Vector2(0, 44), 28).Clicked += page.Close;

        // While a key is awaited the page takes no clicks but the one that may be the new key.
        var shield = UiBuild.Stretch(root, "CaptureShield");
        UiBuild.Image(UiBuild.Stretch(shield, "Dim"), new Rgba(0, 0, 0, 120));
        var box = UiKit.Panel(shield, "Box", new Vector2(560, 150));
        UiKit.Text(box, "Text", "PRESS A KEY", Centre, new Vector2(520, 56), 40, Theme.Primary, bold: true, new Vector2(0, 18));
        UiKit.Text(box, "Hint", "Esc to keep the old one  ·  Delete to clear", Centre, new Vector2(520, 34), 22, Theme.TextDim, offset: new Vector2(0, -36));
        shield.SetActive(false);
        page.captureShield = shield;
        return page;
    }

    /// <summary>Lays rows out down a tab: a name on the left, the value between two arrows (or a bar) on the right.</summary>
    sealed class Rows(OptionsPage page)
    {
        /// <summary>
        /// Offsets run down from the panel's top edge. The eighth row sits at -186 - 7 × 50 = -536,
        /// just above the BACK button; a ninth would run into it.
        /// </summary>
        const float FirstRow = -186, RowStep = 50;
        int row;
        Entity? tab;

        /// <summary>
        /// Must be called before any row is added: it sets the parent the rows are built under and
        /// restarts the count at the top.
        /// </summary>
        public void Begin(Entity content)
        {
            tab = content;
            row = 0;
        }

        float Y => FirstRow - row * RowStep;

        Label Name(string name, string title)
        {
            return UiKit.Text(tab!, name + "Name", title, Top, new Vector2(420, 44), 26, Theme.Text, offset: new Vector2(-290, Y));
        }

        /// <summary>A value stepped with ◀ ▶; with <paramref name="fill"/> a bar behind it shows how far along it is.</summary>
        public void Stepper(string name, string title, Func<string> value, Action<int> step, Func<float>? fill = null)
        {
            Name(name, title);
            float y = Y;
            // The value box spans x 80 to 380. The arrows, 56 wide and centred at 44 and 416,
            // leave a gap of 8 on either side of it.
            var track = UiBuild.Element(tab!, name + "Value", Top, new Vector2(300, 44), new Vector2(230, y));
            UiBuild.Image(track, Theme.BarTrack, 12).Border = Theme.PanelBorder;
            UiImage? bar = null;
            if (fill is not null)
            {
                var fillEntity = UiBuild.Element(track, "Fill", new Vector2(0, 0.5f), new Vector2(0, 40), new Vector2(0, 0));
                bar = UiBuild.Image(fillEntity, Theme.Primary.WithAlpha(0.45f), 10);
            }
            var text = UiBuild.Text(UiBuild.Stretch(track, "Text"), value(), 24, Theme.Text, bold: true);
            // The refresh follows the step, so the row shows the value the setting holds
            // afterwards, and other rows affected by the change are updated too.
            UiKit.Button(tab!, name + "Less", "<", Top, new Vector2(56, 44), primary: false, new Vector2(230 - 150 - 36, y), 26).Clicked += () => { step(-1); page.Refresh(); };
            UiKit.Button(tab!, name + "More", ">", Top, new Vector2(56, 44), primary: false, new Vector2(230 + 150 + 36, y), 26).Clicked += () => { step(1); page.Refresh(); };
            page.refreshers.Add(() =>
            {
                text.Text = value();
                if (bar is null || fill is null) return;
                // 296 is the 300-wide track less a margin of 2 at each end. The bar is placed by
                // its centre, so x moves with the width to hold the left edge at 2: a fill of 0.5
                // gives a width of 148 and x = 76.
                float w = 296 * Math.Clamp(fill(), 0f, 1f);
                bar.Entity.GetComponent<UiRect>()!.Size = new Vector2(w, 40);
                bar.Entity.Transform.LocalPosition = new Vector3(2 + w / 2, 0, 0);
            });
            row++;
        }

        /// <summary>
        /// With two states there is no direction, so both arrows flip the value.
        /// </summary>
        public void Toggle(string name, string title, Func<bool> get, Action<bool> set) =>
            Stepper(name, title, () => OnOff(get()), _ => set(!get()));

        /// <summary>
        /// Takes up a single row and adds no refresher, since its text is fixed.
        /// </summary>
        public void Note(string name, string text)
        {
            var l = UiKit.Text(tab!, name, text, Top, new Vector2(1040, 34), 22, Theme.TextDim, offset: new Vector2(0, Y + 6));
            l.Wrap = true;
            row++;
        }
    }

    static void Graphics(Rows r, Entity tab)
    {
        r.Begin(tab);
        r.Stepper("WindowMode", "Window", () => ModeName(S.WindowMode), by => S.WindowMode = Step(Enum.GetValues<WindowMode>(), S.WindowMode, by));
        r.Stepper("Resolution", "Resolution", () => ResolutionName(S.Resolution), by => S.Resolution = Step(Resolutions(), S.Resolution, by));
        // The bar maps 50 to 100 % onto empty to full, so 75 % fills half. Only the bar is clamped
        // here; the step itself applies no range.
        r.Stepper("RenderScale", "Render scale", () => S.RenderScale + " %", by => S.RenderScale += 5 * by, () => (S.RenderScale - 50) / 50f);
        r.Toggle("VSync", "Vertical sync", () => S.VSync, v => S.VSync = v);
        r.Stepper("FpsCap", "Frame rate cap", () => FpsName(S.FpsCap), by => S.FpsCap = Step(GameSettings.FpsCaps, S.FpsCap, by));
        // The bar is empty at 50° and full at 90°, so 70° fills half.
        r.Stepper("FieldOfView", "Field of view", () => S.FieldOfView + "°", by => S.FieldOfView += 5 * by, () => (S.FieldOfView - 50) / 40f);
    }

    static void Audio(Rows r, Entity tab)
    {
        r.Begin(tab);
        r.Stepper("MasterVolume", "Master volume", () => S.MasterVolume + " %", by => S.MasterVolume += 10 * by, () => S.MasterVolume / 100f);
        r.Stepper("MusicVolume", "Music", () => S.MusicVolume + " %", by => S.MusicVolume += 10 * by, () => S.MusicVolume / 100f);
        r.Stepper("EffectsVolume", "Effects", () => S.EffectsVolume + " %", by => S.EffectsVolume += 10 * by, () => S.EffectsVolume / 100f);
        r.Note("AudioNote", "The SOUND button of the menu still switches all sound off and on.");
    }

    static void Controls(Rows r, Entity tab)
    {
        r.Begin(tab);
        // Any mode other than Touch reads as "KEYBOARD + MOUSE". Either arrow swaps, and leaving
        // Touch always selects Simple.
        r.Stepper("ControlMode", "Controls", () => ControlMode.Current == ControlMode.Touch ? "TOUCH" : "KEYBOARD + MOUSE",
            _ => ControlMode.Current = ControlMode.Current == ControlMode.Touch ? ControlMode.Simple : ControlMode.Touch);
        // The bar runs from 0.2 to 3.0, a span of 2.8: 1.6 fills half.
        r.Stepper("FootSensitivity", "Mouse on foot", () => S.FootSensitivity.ToString("0.0") + "×", by => S.FootSensitivity += 0.1f * by,
            () => (S.FootSensitivity - 0.2f) / 2.8f);
        r.Toggle("InvertFootX", "Invert X on foot", () => S.InvertFootX, v => S.InvertFootX = v);
        r.Toggle("InvertFootY", "Invert Y on foot", () => S.InvertFootY, v => S.InvertFootY = v);
        r.Stepper("DriveSensitivity", "Mouse driving", () => S.DriveSensitivity.ToString("0.0") + "×", by => S.DriveSensitivity += 0.1f * by,
            () => (S.DriveSensitivity - 0.2f) / 2.8f);
        r.Toggle("InvertDriveX", "Invert X driving", () => S.InvertDriveX, v => S.InvertDriveX = v);
        r.Toggle("InvertDriveY", "Invert Y driving", () => S.InvertDriveY, v => S.InvertDriveY = v);
        r.Stepper("MiniMap", "Mini-map", () => S.MiniMapNorthUp ? "NORTH UP" : "ROTATING", _ => S.MiniMapNorthUp = !S.MiniMapNorthUp);
    }

    static void Pad(Rows r, Entity tab)
    {
        r.Begin(tab);
        // The setting is a fraction shown as a whole percent: 0.15 reads "15 %" and fills a
        // quarter of the bar, which is full at 0.6. Rounding hides the float error that repeated
        // steps of 0.05 build up.
        r.Stepper("PadDeadZone", "Stick dead zone", () => MathF.Round(S.PadDeadZone * 100) + " %", by => S.PadDeadZone += 0.05f * by, () => S.PadDeadZone / 0.6f);
        r.Stepper("PadSensitivity", "Stick sensitivity", () => S.PadSensitivity.ToString("0.0") + "×", by => S.PadSensitivity += 0.1f * by,
            () => (S.PadSensitivity - 0.2f) / 2.8f);
        // These notes are literal text, not read from the pad's mapping, so a change to the layout
        // has to be repeated here.
        r.Note("PadLayout1", "Left stick walk / steer  ·  right stick look  ·  LT aim / brake  ·  RT shoot / throttle");
        r.Note("PadLayout2", "A jump / handbrake  ·  B crouch  ·  X reload / nitro  ·  Y get in  ·  LB shoulder  ·  RB next weapon / view");
        r.Note("PadLayout3", "Back map  ·  Start pause  ·  in menus the left stick moves the pointer and A clicks");
    }

    static void Keys(Rows r, OptionsPage page, Entity tab)
    {
        var actions = Bindings.Actions;
        // Rounds up so that the left column takes the odd action: 25 actions split into 13 and 12.
        int perColumn = (actions.Count + 1) / 2;
        const float first = -156, step = 32;
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            int col = i / perColumn, row = i % perColumn;
            float x = col == 0 ? -290 : 290, y = first - row * step;
            var name = UiKit.Text(tab, action + "Name", Bindings.Title(action), Top, new Vector2(250, 32), 20, Theme.Text, offset: new Vector2(x - 140, y));
            var labels = new Label[Bindings.Slots];
            for (int slot = 0; slot < Bindings.Slots; slot++)
            {
                // The handler outlives the loop, so it needs its own copy of the slot number;
                // action is already fresh on each pass.
                int s = slot;
                var b = UiKit.Button(tab, $"{action}Slot{slot}", "", Top, new Vector2(124, 30), primary: false, new Vector2(x + 68 + slot * 132, y), 18);
                // A button made without text has no label: this one writes its key.
                labels[slot] = UiBuild.Text(UiBuild.Stretch(b.Entity.Transform.Children[0].Entity, "Label"), "", 18, Theme.Text, bold: true);
                b.Clicked += () => page.StartRebind(action, s);
            }
            page.refreshers.Add(() =>
            {
                // The name turns red when any of the action's keys clashes, while the slots below
                // are judged one by one, so a second key that is not shared keeps the normal
                // colour.
                bool clash = S.Bindings.ConflictsOf(action).Count > 0;
                name.Color = clash ? ClashRed : Theme.Text;
                for (int s = 0; s < Bindings.Slots; s++)
                {
                    var bound = S.Bindings.Get(action, s);
                    // The awaited slot comes first, so it shows "…" even while it still holds its
                    // old key.
                    labels[s].Text = page.Capturing == (action, s) ? "…" : bound.IsNone ? "—" : bound.Name;
                    labels[s].Color = clash && !bound.IsNone && Clashes(action, bound) ? ClashRed : Theme.Text;
                }
            });
        }
        page.conflictText = UiKit.Text(tab, "ConflictText", "", Bottom, new Vector2(760, 30), 20, Theme.TextDim, offset: new Vector2(-130, 96));
        UiKit.Button(tab, "ResetKeysButton", "RESET KEYS", Bottom, new Vector2(220, 46), primary: false, new Vector2(400, 96), 20).Clicked += page.ResetKeys;
    }

    // Whether this very key is one another action in the same place uses.
    static bool Clashes(InputAction action, Binding bound)
    {
        // ConflictsOf names the clashing actions but not the key, so their slots are searched for
        // it. A key in slot 0 here may match slot 1 there. The caller rules out empty bindings,
        // which would otherwise match each other.
        foreach (var other in S.Bindings.ConflictsOf(action))
            for (int s = 0; s < Bindings.Slots; s++)
                if (S.Bindings.Get(other, s) == bound) return true;
        return false;
    }
}
