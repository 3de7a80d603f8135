using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>
/// The last guard of the water's edge: should the player on foot end up in the water all the same (a teleport, an
/// explosion's push over the rail), it is set back on the nearest walkable ground, a step in from the edge.
/// Railings keep walking out of the water; this only catches what gets past them. Lives on the city's root.
/// </summary>
public sealed class BackOnShore : Behaviour
{
    public CityData? city;
    PlayerCharacter? player;

    protected override void OnPhysicsStep()
    {
        if (city is null) return;
        if (player is null || !player.Entity.IsAlive()) player = Entity.FindWithTag("Player")?.GetComponent<PlayerCharacter>();
        if (player is null || !player.IsActiveAndEnabled || player.dead || (player.rb?.IsKinematic ?? false)) return;
        var p = player.Transform.Position;
        if (p.Y > CityBuilder.WaterSurface - 0.3f) return;
        bool inWater = false;
        foreach (var w in city.File.water) inWater |= GroundRect.From(w.min, w.max).Contains(p.X, p.Z);
        if (!inWater) return;
        player.Transform.Position = Nearest(city.Layout, p);
        player.velocity = Vector3.Zero;
        Log.Info($"Player taken out of the water at {p.X:F0}, {p.Z:F0}.");
    }

    /// <summary>The walkable point nearest to <paramref name="p"/>, kept a little in from the rectangle's edges.</summary>
    public static Vector3 Nearest(CityLayout layout, Vector3 p)
    {
        var best = Vector3.Zero;
        float bestDistance = float.PositiveInfinity;
        foreach (var w in layout.Walk)
        {
            var r = w.Rect;
            float mx = MathF.Min(1.5f, r.Width * 0.5f), mz = MathF.Min(1.5f, r.Depth * 0.5f);
            var at = new Vector3(Math.Clamp(p.X, r.MinX + mx, r.MaxX - mx), w.Height + 0.05f, Math.Clamp(p.Z, r.MinZ + mz, r.MaxZ - mz));
            float d = new Vector2(at.X - p.X, at.Z - p.Z).LengthSquared();
            if (d < bestDistance) { bestDistance = d; best = at; }
        }
        return best;
    }
}
