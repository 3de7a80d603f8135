using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Shell.City;
using static SmallCity.Shell.City.CityPalette;

namespace SmallCity.Missions;

/// <summary>
/// The missions' part of the city: the helipads, the barriers a mission can clear away, the coins to pick up, and the
/// missions manager. The mission containers go here next.
/// </summary>
public static class MissionsInCity
{
    public static void Build(CityBuildContext ctx)
    {
        Helipads(ctx);
        Barriers(ctx);
        Coins(ctx);
        new Entity("MissionsManager").AddComponent<MissionsManager>();
    }

    static void Helipads(CityBuildContext ctx)
    {
        var m = new CityMesh();
        foreach (var h in ctx.City.File.helipads)
        {
            var p = CityData.V3(h.position);
            float r = h.size * 0.5f;
            m.Cylinder(p.X, p.Y, p.Z, r, 0.12f, Rgba.FromHex(0x45494F), 20);
            m.Cylinder(p.X, p.Y + 0.12f, p.Z, r * 0.82f, 0.01f, Amber, 20);
            m.Cylinder(p.X, p.Y + 0.13f, p.Z, r * 0.72f, 0.01f, Rgba.FromHex(0x45494F), 20);
            float hs = r * 0.45f;
            m.Top(GroundRect.Around(p.X - hs * 0.6f, p.Z, 0.35f, hs), p.Y + 0.15f, Rgba.White);
            m.Top(GroundRect.Around(p.X + hs * 0.6f, p.Z, 0.35f, hs), p.Y + 0.15f, Rgba.White);
            m.Top(GroundRect.Around(p.X, p.Z, hs * 0.6f, 0.35f), p.Y + 0.15f, Rgba.White);
            var e = new Entity("Helipad " + h.id, ctx.Root.Transform);
            e.Transform.Position = p;
            var col = e.AddComponent<BoxCollider>();
            col.Size = new Vector3(h.size, 0.15f, h.size);
            col.Center = new Vector3(0, 0.07f, 0);
        }
        ctx.Static("Helipads", m);
    }

    static void Barriers(CityBuildContext ctx)
    {
        foreach (var b in ctx.City.File.barriers)
        {
            var size = CityData.V3(b.size);
            var e = ctx.Solid("Barrier " + b.id, CityData.V3(b.position), size, "Obstacle");
            var m = new CityMesh();
            bool alongX = size.X > size.Z;
            float len = alongX ? size.X : size.Z;
            for (int i = 0; i * 1.2f < len; i++)
            {
                float a = -len * 0.5f + i * 1.2f + 0.6f;
                var c = alongX ? new Vector3(a, size.Y * 0.5f + 0.2f, 0) : new Vector3(0, size.Y * 0.5f + 0.2f, a);
                var s = alongX ? new Vector3(1.2f, size.Y - 0.4f, size.Z * 0.3f) : new Vector3(size.X * 0.3f, size.Y - 0.4f, 1.2f);
                m.Box(c, s, 0, i % 2 == 0 ? Rgba.FromHex(0xD32F2F) : Rgba.White);
            }
            m.Box(0, 0, -len * 0.5f * (alongX ? 0 : 1), 0.3f, 0.2f, 0.3f, Metal);
            // Moving, not merged: a mission can take it away.
            ctx.Moving(e, m.ToMesh());
            e.AddComponent<hideorShow>().levelNum = b.hiddenInMission;
        }
    }

    static void Coins(CityBuildContext ctx)
    {
        foreach (var c in ctx.City.File.coins)
        {
            var coin = Templates.Create(GameScenes.Paths.CoinPickup);
            if (coin is null) continue;
            coin.Transform.Position = CityData.V3(c);
            ctx.Report.Coins++;
        }
    }
}
