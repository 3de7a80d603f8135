using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;
using static SmallCity.Shell.City.CityPalette;

namespace SmallCity.Vehicles;

/// <summary>
/// The vehicles' part of the city: the showroom in the garage hall, the climbable ledges, the boat areas on the
/// piers, the traffic and parked cars, and the player's own parts.
/// </summary>
public static class VehiclesInCity
{
    /// <summary>Everything the vehicles build into the city, before the player is placed.</summary>
    public static void Build(CityBuildContext ctx)
    {
        Showroom(ctx);
        ClimbingLedges(ctx);
        BoatAreas(ctx);
        // Real cars on the lanes; the traffic lights' lamps show the lights they obey.
        TrafficCars.Build(ctx);
        HazardsInCity.Build(ctx);
    }

    /// <summary>The showroom inside the garage hall: a turntable stand with the garage's vehicles, hidden until the button opens it.</summary>
    static void Showroom(CityBuildContext ctx)
    {
        var data = ctx.City.File.garage;
        var hall = ctx.Landmark("garage");
        if (data is null || hall is null) return;
        var stand = CityData.V3(data.stand);
        var room = new Entity("Garage", hall.Transform);
        room.Transform.Position = stand;
        var m = new CityMesh();
        m.Cylinder(0, 0, 0, 6f, 0.3f, Metal, 20);
        m.Cylinder(0, 0.3f, 0, 5.4f, 0.02f, Amber, 20);
        m.Cylinder(0, 0.32f, 0, 5.0f, 0.02f, Rgba.FromHex(0x2A2F38), 20);
        foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f]) m.Box(sx * 9, 6.2f, -2, 1.2f, 0.4f, 0.6f, Rgba.FromHex(0xFFF4D6));
        var standRenderer = room.AddComponent<MeshRenderer>();
        standRenderer.Mesh = m.ToMesh();
        standRenderer.Material = ctx.Scenery;
        ctx.Report.MovingRenderers++;
        var garage = room.AddComponent<Garage>();
        var spot = new Entity("PlayerPosition", room.Transform);
        spot.Transform.Position = stand + CityBuildContext.Forward(data.yaw) * 8f;
        garage.playerPosition = spot.Transform;
        for (int i = 0; i < data.vehicles.Count; i++)
        {
            var v = new Entity("GarageVehicle " + (i + 1), ctx.Root.Transform);
            float off = (i - (data.vehicles.Count - 1) * 0.5f) * 3.2f;
            v.Transform.Position = stand + new Vector3(off, 0.34f, 0);
            v.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, data.yaw * MathF.PI / 180f);
            ctx.Moving(v, CarMesh(CityData.Color(data.vehicles[i]), i == data.vehicles.Count - 1 && data.vehicles.Count > 2));
            v.SetActive(false);
            garage.AllVehicles.Add(v);
        }
    }

    /// <summary>The ledge walls become climbable: a trigger in front of each, and the climb along its anchors.</summary>
    static void ClimbingLedges(CityBuildContext ctx)
    {
        foreach (var (l, root) in ctx.Ledges)
        {
            var trigger = root.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            trigger.Size = new Vector3(l.width, 2f, 1.6f);
            trigger.Center = new Vector3(0, 1f, -0.8f);
            var ledge = root.AddComponent<ClimbableLedge>();
            foreach (var p in l.points) ledge.points.Add(CityData.V3(p));
            ledge.pointsTime.AddRange(l.pointsTime);
        }
    }

    /// <summary>Volumes over the boat's berths and the water between, tagged to show or hide the boat's barrier and drive button.</summary>
    static void BoatAreas(CityBuildContext ctx)
    {
        var volumes = new List<hidetheBoatbutton>();
        foreach (var t in ctx.City.File.boatTriggers)
        {
            var r = GroundRect.From(t.min, t.max);
            var e = new Entity("BoatArea " + t.tag, ctx.Root.Transform) { Tag = t.tag };
            e.Transform.Position = new Vector3(r.Center.X, CityLayout.DeckHeight, r.Center.Y);
            var box = e.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(r.Width, 4f, r.Depth);
            box.Center = new Vector3(0, 0.5f, 0);
            volumes.Add(e.AddComponent<hidetheBoatbutton>());
        }
        BoatMooring.BerthParts(ctx, volumes);
    }

    /// <summary>A car (or, with <paramref name="bike"/>, a motorbike) standing on its own origin, facing +Z.</summary>
    public static Mesh CarMesh(Rgba body, bool bike = false)
    {
        var m = new CityMesh();
        if (bike)
        {
            m.Box(new Vector3(0, 0.75f, 0), new Vector3(0.4f, 0.5f, 1.7f), 0, body);
            m.Box(new Vector3(0, 1.1f, 0.55f), new Vector3(0.7f, 0.08f, 0.08f), 0, Metal);
            foreach (var z in (ReadOnlySpan<float>)[-0.7f, 0.7f]) m.Box(new Vector3(0, 0.35f, z), new Vector3(0.14f, 0.7f, 0.7f), 0, Rgba.FromHex(0x1C1C1C));
            return m.ToMesh();
        }
        m.Box(new Vector3(0, 0.75f, 0), new Vector3(1.9f, 0.8f, 4.3f), 0, body);
        m.Box(new Vector3(0, 1.45f, -0.2f), new Vector3(1.7f, 0.65f, 2.2f), 0, Rgba.FromHex(0x26303C), top: body);
        foreach (var x in (ReadOnlySpan<float>)[-0.9f, 0.9f])
        foreach (var z in (ReadOnlySpan<float>)[-1.35f, 1.35f])
            m.Box(new Vector3(x, 0.38f, z), new Vector3(0.3f, 0.76f, 0.76f), 0, Rgba.FromHex(0x1C1C1C));
        m.Box(new Vector3(0, 0.85f, 2.16f), new Vector3(1.5f, 0.18f, 0.04f), 0, Rgba.FromHex(0xFFF6D0));
        m.Box(new Vector3(0, 0.85f, -2.16f), new Vector3(1.5f, 0.18f, 0.04f), 0, Rgba.FromHex(0xC62828));
        return m.ToMesh();
    }

    /// <summary>Spawns the player with the vehicles' parts of it: the input settings and the orbit camera.</summary>
    public static Entity SpawnPlayer(CityBuildContext ctx)
    {
        var spawn = ctx.City.DefaultSpawn;
        var player = PlayerCharacter.Spawn(CityData.V3(spawn.position), spawn.yaw, PlayerParts.Add);
        ctx.Report.Player = player;
        return player;
    }
}
