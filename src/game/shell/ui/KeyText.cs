using SmallCity.Platform;

namespace SmallCity.Shell.Ui;

/// <summary>
/// Keeps a label that names keys ("F — get in", "MAP  (M)") in step with the key table: written when made and again
/// whenever a key is rebound.
/// </summary>
public sealed class KeyText : Behaviour
{
    public Label? label;
    public Func<string>? text;
    int seen = -1;

    /// <summary>Makes <paramref name="label"/> read <paramref name="make"/>'s text now and after every rebinding.</summary>
    public static KeyText Keep(Label label, Func<string> make)
    {
        var k = label.Entity.AddComponent<KeyText>();
        k.label = label;
        k.text = make;
        k.Refresh();
        return k;
    }

    // A hidden text catches up the moment it shows.
    protected override void OnEnabled()
    {
        if (Engine.Current.Settings.Bindings.Version != seen) Refresh();
    }

    protected override void OnFrame()
    {
        if (Engine.Current.Settings.Bindings.Version != seen) Refresh();
    }

    void Refresh()
    {
        seen = Engine.Current.Settings.Bindings.Version;
        if (label is not null && text is not null) label.Text = text();
    }
}
