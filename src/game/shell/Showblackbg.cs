using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>The dimmer behind popups: a full-screen black image at 60 %, one per scene, hidden until asked for.</summary>
public sealed class Showblackbg : Behaviour
{
    public static readonly Rgba DimColor = new(0, 0, 0, 153);

    public static Showblackbg? obj;
    public static Entity? thisobj;
    public static UiImage? thisRend;

    protected override void OnCreated()
    {
        obj = this;
        thisobj = Entity;
        thisRend = GetComponent<UiImage>();
        if (thisRend is not null) thisRend.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (obj != this) return;
        obj = null;
        thisobj = null;
        thisRend = null;
    }

    public static void Showimagenow()
    {
        if (thisRend.IsAlive()) thisRend.Enabled = true;
    }

    public static void Closeimagenow()
    {
        if (thisRend.IsAlive()) thisRend.Enabled = false;
    }

    /// <summary>Builds the dimmer stretched over <paramref name="parent"/>; put it just below the popups it darkens for.</summary>
    public static Showblackbg Build(Entity parent, string name = "BlackBg")
    {
        var e = UiBuild.Stretch(parent, name);
        UiBuild.Image(e, DimColor);
        return e.AddComponent<Showblackbg>();
    }
}
