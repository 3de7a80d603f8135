using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Combat;

/// <summary>The people's part of the city: stand-in pedestrians walking the sidewalks until real pedestrians find their way.</summary>
public static class PeopleInCity
{
    static readonly Rgba[] Clothes =
    [
        Rgba.FromHex(0xC0392B), Rgba.FromHex(0x2980B9), Rgba.FromHex(0x27AE60), Rgba.FromHex(0x8E44AD), Rgba.FromHex(0xF39C12),
        Rgba.FromHex(0xECF0F1), Rgba.FromHex(0x34495E),
    ];

    public static void Build(CityBuildContext ctx) => StandInPedestrians(ctx);

    /// <summary>Stand-ins walking up and down one side of a street each, on kinematic bodies; they draw after the cars from the traffic's random sequence.</summary>
    static void StandInPedestrians(CityBuildContext ctx)
    {
        var city = ctx.City;
        var traffic = city.File.traffic;
        if (traffic is null) return;
        var rng = ctx.TrafficRandom;
        var parent = ctx.StandIns;
        var people = new Mesh[Clothes.Length];
        for (int i = 0; i < people.Length; i++) people[i] = PersonMesh(Clothes[i], Clothes[(i + 3) % Clothes.Length]);
        float offset = city.RoadHalfWidth + city.Style.sidewalk * 0.5f, kerb = city.Style.kerb;
        for (int i = 0; i < traffic.pedestrians && city.File.streets.Count > 0; i++)
        {
            var s = city.File.streets[rng.Next(city.File.streets.Count)];
            float side = rng.Next(2) == 0 ? -1 : 1;
            float line = s.at + side * offset;
            var from = s.axis == "x" ? new Vector3(s.from + 1, kerb, line) : new Vector3(line, kerb, s.from + 1);
            var to = s.axis == "x" ? new Vector3(s.to - 1, kerb, line) : new Vector3(line, kerb, s.to - 1);
            var e = new Entity("PedestrianPlaceholder", parent.Transform) { Tag = CityBuilder.MoverTag };
            WaypointLoop.StartOn(e, [from, to], (float)rng.NextDouble(), 0f, 1.2f + (float)rng.NextDouble() * 0.6f);
            ctx.Moving(e, people[rng.Next(people.Length)]);
            var body = e.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Mass = 70f;
            var cap = e.AddComponent<CapsuleCollider>();
            cap.Radius = 0.3f;
            cap.Height = 1.8f;
            cap.Center = new Vector3(0, 0.9f, 0);
            e.AddComponent<BlobShadow>().Radius = new Vector2(0.4f, 0.4f);
            ctx.Report.Movers++;
        }
    }

    /// <summary>A standing person on its own origin, facing +Z: legs, body, arms and head in flat colours.</summary>
    public static Mesh PersonMesh(Rgba shirt, Rgba trousers)
    {
        var m = new CityMesh();
        m.Box(new Vector3(-0.12f, 0.42f, 0), new Vector3(0.18f, 0.84f, 0.22f), 0, trousers);
        m.Box(new Vector3(0.12f, 0.42f, 0), new Vector3(0.18f, 0.84f, 0.22f), 0, trousers);
        m.Box(new Vector3(0, 1.15f, 0), new Vector3(0.5f, 0.66f, 0.28f), 0, shirt);
        m.Box(new Vector3(-0.33f, 1.12f, 0), new Vector3(0.13f, 0.6f, 0.15f), 0, shirt);
        m.Box(new Vector3(0.33f, 1.12f, 0), new Vector3(0.13f, 0.6f, 0.15f), 0, shirt);
        m.Box(new Vector3(0, 1.64f, 0), new Vector3(0.28f, 0.3f, 0.28f), 0, Rgba.FromHex(0xE0B48C));
        return m.ToMesh();
    }
}
