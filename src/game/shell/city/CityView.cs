using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>
/// The city's daylight: the sky colour and distance fog every world camera uses, and a stand-in camera behind the
/// player for as long as the player brings no camera of its own. O switches the stand-in to a view from above;
/// Tab walks it through the named places.
/// </summary>
public sealed class CityView : Behaviour
{
    public static readonly Rgba SkyColor = Rgba.FromHex(0xA9D2EE);
    public const float FogStart = 90f, FogEnd = 330f, FarClip = 900f;

    public Transform? follow;
    public List<CityPlace> places = new();
    public Camera? standIn;

    bool overview;
    int placeIndex = -1;

    public static void Apply(Camera c)
    {
        c.Background = SkyColor;
        c.FogStart = FogStart;
        c.FogEnd = FogEnd;
        c.Far = MathF.Max(c.Far, FarClip);
    }

    protected override void OnStarted()
    {
        ApplyToAll();
        // The player's rig may build its camera a moment later.
        Schedule(nameof(ApplyToAll), 0.2f);
    }

    void ApplyToAll()
    {
        bool other = false;
        foreach (var c in Entity.FindAll<Camera>())
        {
            if (!c.DrawsWorld || c.Entity.Name.Contains("Map", StringComparison.Ordinal)) continue;
            Apply(c);
            if (c != standIn) other = true;
        }
        // The player brought its own camera: the stand-in is not needed any more.
        if (other && standIn is not null)
        {
            standIn.Entity.SetActive(false);
            standIn = null;
        }
    }

    protected override void OnLateFrame()
    {
        if (standIn is null) return;
        if (Controls.WasPressed(Key.O)) { overview = !overview; placeIndex = -1; }
        if (Controls.WasPressed(Key.Tab) && places.Count > 0) { placeIndex = (placeIndex + 1) % places.Count; overview = false; }

        var t = standIn.Transform;
        if (overview)
        {
            t.Position = new Vector3(40, 330, -330);
            t.LookAt(new Vector3(-10, 0, 10));
        }
        else if (placeIndex >= 0)
        {
            var p = places[placeIndex];
            var eye = p.Position + new Vector3(-p.Radius * 0.9f - 12, 7 + p.Radius * 0.25f, -p.Radius * 0.9f - 12);
            t.Position = eye;
            t.LookAt(p.Position + new Vector3(0, 4, 0));
        }
        else if (follow is not null && follow.Entity.IsAlive())
        {
            var f = follow.Forward;
            var back = new Vector3(f.X, 0, f.Z);
            back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
            t.Position = follow.Position - back * 9f + new Vector3(0, 3.6f, 0);
            t.LookAt(follow.Position + back * 6f + new Vector3(0, 1.6f, 0));
        }
    }
}
