using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Vehicles;

/// <summary>
/// The city's hazards for vehicles: water that fails the level for any car or bike that touches it, and lamp posts
/// that fall when a vehicle rams them. The boat areas' volumes get their buttons in <see cref="VehiclesInCity"/>.
/// </summary>
public static class HazardsInCity
{
    public static void Build(CityBuildContext ctx)
    {
        ctx.Root.AddComponent<WaterFails>();
        foreach (var group in ctx.Root.Transform.Children)
        {
            if (group.Entity.Name != "LampPosts") continue;
            foreach (var post in group.Children)
                if (post.Entity.GetComponent<Rigidbody>() is { } body) post.Entity.AddComponent<streetlights>().myRig = body;
        }
    }

    /// <summary>
    /// The invisible walls over the mooring kerbs keep the player on foot out of the water; while a boat lies at its
    /// mooring or is driven they would stand between it and the quay, so whoever moors or drives it takes them away.
    /// Returns how many walls it switched.
    /// </summary>
    public static int MooringWalls(bool blocking)
    {
        int n = 0;
        foreach (var wall in Entity.FindAllWithTag(CityBuilder.DockEdgeTag))
        {
            if (wall.Layer != Physics.InvisibleWallLayer) continue;
            foreach (var c in wall.GetComponents<Collider>()) c.Enabled = blocking;
            n++;
        }
        return n;
    }
}

/// <summary>
/// Holds the vehicles' water hook while the city stands: a car or bike in the water, driven or not, fails the level.
/// The hook is class-level, so it goes with the city.
/// </summary>
public sealed class WaterFails : Behaviour
{
    static readonly Action<WheeledVehicle> Fail = _ => LevelFail.Instance?.ShowMe("");

    protected override void OnCreated() => WheeledVehicle.WaterHook = Fail;

    protected override void OnDestroyed()
    {
        if (WheeledVehicle.WaterHook == Fail) WheeledVehicle.WaterHook = null;
    }
}
