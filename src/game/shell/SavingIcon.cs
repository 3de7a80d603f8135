using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// A small disk in the top right corner, under the coins, for a moment after progress was written, so a player knows
/// when the game last saved. Kept across scenes; it listens to the progress store.
/// </summary>
public sealed class SavingIcon : Behaviour
{
    public const float ShowSeconds = 1.2f;

    static SavingIcon? instance;

    public static SavingIcon? Instance => Entity.Single(ref instance);

    public Entity? icon;
    float left;
    KeyValueStore? store;

    /// <summary>Whether the disk shows now.</summary>
    public bool Showing => icon.IsAlive() && icon!.ActiveSelf;

    /// <summary>How many writes it has shown since it was made.</summary>
    public int Shown { get; private set; }

    public static SavingIcon Create()
    {
        var canvas = UiBuild.Canvas("SavingCanvas", sortOrder: 900);
        canvas.KeepAcrossScenes();
        var e = UiBuild.Element(canvas, "SavingIcon", new Vector2(1, 1), new Vector2(120, 40), new Vector2(-24 - 60, -24 - 60 - 12 - 20));
        UiBuild.Image(e, Theme.Panel.WithAlpha(0.8f), 20);
        UiBuild.Picture(UiBuild.Element(e, "Disk", new Vector2(0, 0.5f), new Vector2(26, 26), new Vector2(24, 0)), Icons.Disk(32, Theme.Primary));
        UiBuild.Text(UiBuild.Element(e, "Text", new Vector2(0, 0.5f), new Vector2(76, 30), new Vector2(40 + 38, 0)), "SAVED", 18, Theme.Text, TextAlign.Left, bold: true);
        e.SetActive(false);
        var s = canvas.AddComponent<SavingIcon>();
        s.icon = e;
        return s;
    }

    protected override void OnCreated()
    {
        instance = this;
        store = Engine.Current.Store;
        store.Saved += OnSaved;
    }

    protected override void OnDestroyed()
    {
        if (store is not null) store.Saved -= OnSaved;
    }

    void OnSaved()
    {
        left = ShowSeconds;
        Shown++;
        if (icon.IsAlive() && !icon!.ActiveSelf) icon.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (left <= 0f) return;
        left -= GameTime.UnscaledDelta;
        if (left <= 0f && icon.IsAlive()) icon!.SetActive(false);
    }
}
