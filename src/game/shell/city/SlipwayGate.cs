using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>
/// The invisible walls at the tops of the slipways. Each stands while the player is on foot, so no one walks down into
/// the water, and lifts only while the player at the wheel (the walking player switched off in the seat) is close to
/// it and no other car is at its top, so the player's car can be driven in but traffic turning at the street's end,
/// or shoved along by the player, never rolls down. Lives on the city's root.
/// </summary>
public sealed class SlipwayGate : Behaviour
{
    /// <summary>How near the seated player must be to a gate for it to lift: a car's run-up over the promenade.</summary>
    public const float LiftReach = 16f;

    /// <summary>Any car but the player's this near a gate keeps it down; the player's own car this near keeps it up.</summary>
    public const float KeepClear = 8f, Passing = 4f;

    readonly List<(Collider Wall, bool Open)> walls = new();
    readonly List<Collider> near = new(32);
    PlayerCharacter? player;
    bool gathered;

    /// <summary>Whether any gate is lifted now.</summary>
    public bool IsOpen
    {
        get
        {
            foreach (var w in walls) if (w.Open) return true;
            return false;
        }
    }

    protected override void OnPhysicsStep()
    {
        if (!gathered)
        {
            foreach (var e in Entity.FindAllWithTag(CityBuilder.SlipwayGateTag))
                foreach (var c in e.GetComponents<Collider>()) walls.Add((c, false));
            gathered = true;
        }
        if (player is null || !player.Entity.IsAlive()) player = Entity.FindWithTag("Player")?.GetComponent<PlayerCharacter>();
        bool seated = player is not null && !player.IsActiveAndEnabled;
        var at = player?.Transform.Position ?? Vector3.Zero;
        for (int i = 0; i < walls.Count; i++)
        {
            var (wall, open) = walls[i];
            if (!wall.IsAlive()) continue;
            var p = wall.Transform.Position;
            float d2 = new Vector2(at.X - p.X, at.Z - p.Z).LengthSquared();
            bool want = seated && d2 < LiftReach * LiftReach && (d2 < Passing * Passing || !OtherCarAt(p));
            if (want == open) continue;
            wall.Enabled = !want;
            walls[i] = (wall, want);
        }
    }

    bool OtherCarAt(Vector3 p)
    {
        near.Clear();
        Physics.OverlapSphere(p, KeepClear, near, hitTriggers: false);
        foreach (var c in near)
        {
            if (c.Entity.GetComponentInParent<WheeledVehicle>() is not { } car) continue;
            if (car.Entity.GetComponent<IVehicleAI>() is not { vehicleStatus: VehicleStatus.Player }) return true;
        }
        return false;
    }
}
