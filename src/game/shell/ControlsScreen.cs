/*
 * Builds and runs the menu's list of controls. Build lays out the panel once, with empty key and
 * pad labels, and stores each pair in rows together with its action. Opening and closing only
 * switch the entity on and off: becoming enabled triggers Refresh, which fills the stored labels
 * from the current settings, while PopupOnBackKey on the same entity puts the screen on the back
 * key's stack and takes it off again. Build has to run before Instance can find a screen to open.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.Ui;

namespace SmallCity.Shell;

/// <summary>
/// The CONTROLS screen of the menu: every action with the keys it is bound to now and its place on the pad,
/// written afresh each time it opens (so a rebinding shows), and the way to the options' key table.
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    static ControlsScreen? instance;

    public static ControlsScreen? Instance => Entity.Single(ref instance);

    /// <summary>One label a row: the action, its keys and its pad control.</summary>
    public readonly List<(InputAction Action, Label Keys, Label Pad)> rows = new();

    public bool IsShowing => Entity.ActiveInHierarchy;

    protected override void OnCreated()
    {
        // Cached before the entity hides itself, so Instance already holds the screen while it is
        // inactive.
        instance = this;
        Entity.SetActive(false);
    }

    protected override void OnEnabled() => Refresh();

    public void Open() => Entity.SetActive(true);

    public void Close() => Entity.SetActive(false);

    /// <summary>
    /// Key names are read from the current bindings, pad names from the action alone. A key rebound
    /// while the screen is up shows only after the next call.
    /// </summary>
    public void Refresh()
    {
        var b = Engine.Current.Settings.Bindings;
        foreach (var (action, keys, pad) in rows)
        {
            keys.Text = KeysText(b, action);
            pad.Text = Bindings.PadName(action);
        }
    }

    /// <summary>An action's keys as listed: "W / Up", "Space", "—".</summary>
    public static string KeysText(Bindings b, InputAction action)
    {
        // Empty slots are skipped, so an action bound only in its second slot lists that key with
        // no leading slash.
        var names = new List<string>();
        for (int s = 0; s < Bindings.Slots; s++)
            if (b.Get(action, s) is { IsNone: false } bound) names.Add(bound.Name);
        return names.Count == 0 ? "—" : string.Join(" / ", names);
    }

    public void OpenOptions()
    {
        // Hiding first takes this screen off the back key's stack before the options open. Without
        // an options page the screen just closes.
        Close();
        OptionsPage.Instance?.Open(OptionsPage.KeysTab);
    }

    static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0);

    public static ControlsScreen Build()
    {
        var canvas = UiBuild.Canvas("ControlsCanvas", sortOrder: 29);
        var root = UiBuild.Stretch(canvas, nameof(ControlsScreen));
        UiBuild.Image(UiBuild.Stretch(root, "Shield"), Theme.Dimmer);
        var panel = UiKit.Panel(root, "Panel", OptionsPage.PanelSize);
        UiKit.Text(panel, "Heading", "CONTROLS", Top, new Vector2(480, 56), 42, Theme.Text, bold: true, new Vector2(0, -40));
        var screen = root.AddComponent<ControlsScreen>();
        root.AddComponent<PopupOnBackKey>().close = screen.Close;

        var actions = Bindings.Actions;
        // Rounds up so the left column takes the odd action: 15 actions give 8 and 7. Rounding
        // down would give 7, and the last action (14 / 7 = column 2, row 0) would be drawn over
        // the right column's first row.
        int perColumn = (actions.Count + 1) / 2;
        const float first = -110, step = 32;
        for (int col = 0; col < 2; col++)
        {
            float x = col == 0 ? -290 : 290;
            UiKit.Text(panel, $"KeysHeading{col}", "KEYS", Top, new Vector2(150, 28), 18, Theme.Primary, bold: true, new Vector2(x + 60, first + 30));
            UiKit.Text(panel, $"PadHeading{col}", "PAD", Top, new Vector2(110, 28), 18, Theme.Primary, bold: true, new Vector2(x + 200, first + 30));
        }
        for (int i = 0; i < actions.Count; i++)
        {
            var action = actions[i];
            int col = i / perColumn, row = i % perColumn;
            // Offsets run down from the panel's top edge: row 0 sits at -110, row 3 at -206.
            float x = col == 0 ? -290 : 290, y = first - row * step;
            UiKit.Text(panel, action + "Name", Bindings.Title(action), Top, new Vector2(260, 30), 20, Theme.TextDim, offset: new Vector2(x - 140, y));
            var keys = UiKit.Text(panel, action + "Keys", "", Top, new Vector2(170, 30), 20, Theme.Text, bold: true, new Vector2(x + 60, y));
            var pad = UiKit.Text(panel, action + "Pad", "", Top, new Vector2(110, 30), 18, Theme.Text, offset: new Vector2(x + 200, y));
            screen.rows.Add((action, keys, pad));
        }
        UiKit.Text(panel, "EscNote", "Esc or Start: back / pause  ·  1 – 9: weapons  ·  mouse wheel: zoom", Bottom, new Vector2(900, 30), 20,
            Theme.TextDim, offset: new Vector2(0, 110));
        UiKit.Button(panel, "ChangeKeysButton", "CHANGE KEYS", Bottom, new Vector2(240, 58), primary: false, new Vector2(-130, 44), 24).Clicked += screen.OpenOptions;
        UiKit.Button(panel, "BackButton", "BACK", Bottom, new Vector2(220, 58), primary: true, new Vector2(130, 44), 28).Clicked += screen.Close;
        return screen;
    }
}
