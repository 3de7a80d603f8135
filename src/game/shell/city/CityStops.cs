using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>
/// A stop of the development tour: the place's name, where the tour's camera stands and looks (Tab), and the open
/// ground F6 puts the player on, facing the place.
/// </summary>
public readonly record struct CityStop(string Name, Vector3 Eye, Vector3 Target, Vector3 Foot, Vector3 Facing);

/// <summary>
/// Works out the tour's stops from the built city: a place with a sign is looked at from in front of its sign, from
/// the street or walkway 14–30 m out with nothing in the way; any other place from the street south of it. F6's
/// spot is on a street or walkway well clear of every wall.
/// </summary>
public static class CityStops
{
    /// <summary>How far the player stands from any wall, and from smaller things (posts, pumps, lamps).</summary>
    public const float WallClearance = 4f, ObstacleClearance = 1.5f;

    const float EyeHeight = 2.6f, FootLift = 0.3f;

    // Distances out from a sign, nearest the usual reading distance first, and steps sideways.
    static readonly float[] Outward = [22f, 20f, 24f, 18f, 26f, 16f, 28f, 14f, 30f, 12f, 10f];
    static readonly float[] Sideways = [0f, 3f, -3f, 6f, -6f, 9f, -9f];

    readonly record struct Solid(Matrix4x4 ToLocal, Vector3 Half, float Bottom, float Top, bool Wall);

    public static List<CityStop> Build(CityData city, Entity root, IEnumerable<(string Name, Vector3 Eye, Vector3 Target)> fallbacks)
    {
        var solids = Solids(root);
        var walk = root.GetComponent<WalkableArea>();
        var signs = root.GetComponentsInChildren<SignBoard>(includeInactive: true).Where(s => s.main).ToList();
        var stops = new List<CityStop>();
        foreach (var (name, eye, target) in fallbacks)
        {
            var sign = signs.FirstOrDefault(s => s.place == name);
            if (sign is not null && FrontOf(city, walk, solids, sign) is { } foot)
            {
                var look = Flat(sign.centre - foot);
                stops.Add(new CityStop(name, foot with { Y = EyeHeight }, sign.centre, foot with { Y = FootOn(city, foot) }, look));
                continue;
            }
            var spot = Near(city, walk, solids, eye, target) ?? eye;
            stops.Add(new CityStop(name, eye, target, spot with { Y = FootOn(city, spot) }, Flat(target - spot)));
        }
        return stops;
    }

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() > 1e-6f ? Vector3.Normalize(v) : Vector3.UnitZ;
    }

    /// <summary>Open ground in front of a sign from which the whole board is in sight.</summary>
    static Vector3? FrontOf(CityData city, WalkableArea? walk, List<Solid> solids, SignBoard sign)
    {
        var right = Vector3.Cross(Vector3.UnitY, sign.facing);
        foreach (float walls in (ReadOnlySpan<float>)[WallClearance, WallClearance * 0.75f])
        foreach (float d in Outward)
        foreach (float side in Sideways)
        {
            var foot = sign.centre + sign.facing * d + right * side;
            foot.Y = 0;
            if (!IsOpen(city, walk, solids, foot, walls)) continue;
            var eye = foot + new Vector3(0, EyeHeight, 0);
            // Stop short of the board: it is fixed to the wall behind it.
            var to = sign.centre + sign.facing * 0.6f;
            if (Blocked(solids, eye, to)) continue;
            return foot;
        }
        return null;
    }

    /// <summary>The open ground nearest <paramref name="eye"/>, rings outward, first tried on the side towards the place.</summary>
    static Vector3? Near(CityData city, WalkableArea? walk, List<Solid> solids, Vector3 eye, Vector3 target)
    {
        var start = new Vector3(eye.X, 0, eye.Z);
        float toward = MathF.Atan2(target.Z - eye.Z, target.X - eye.X);
        for (float r = 0f; r <= 60f; r += 2f)
        {
            int steps = r == 0 ? 1 : 24;
            for (int i = 0; i < steps; i++)
            {
                // 0, +1, −1, +2, −2, … steps round from the direction of the place.
                int k = (i + 1) / 2 * (i % 2 == 0 ? -1 : 1);
                float a = toward + k * MathF.Tau / steps;
                var foot = start + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r;
                if (IsOpen(city, walk, solids, foot, WallClearance)) return foot;
            }
        }
        return null;
    }

    /// <summary>On a street, walkway or open land, and clear of walls and obstacles by the given margins.</summary>
    static bool IsOpen(CityData city, WalkableArea? walk, List<Solid> solids, Vector3 foot, float walls)
    {
        if (!OnGround(city, walk, foot.X, foot.Z)) return false;
        foreach (var s in solids)
            if (Gap(s, foot) < (s.Wall ? walls : ObstacleClearance)) return false;
        return true;
    }

    static bool OnGround(CityData city, WalkableArea? walk, float x, float z)
    {
        if (walk is not null && walk.Contains(x, z)) return true;
        foreach (var r in city.Layout.Roads)
            if (r.Contains(x, z)) return true;
        // Open land off the paths (the island's sand, the farm's field), at least a step in from the water.
        foreach (var a in city.File.land)
            if (GroundRect.From(a.min, a.max).Contains(x, z, -1f)) return true;
        return false;
    }

    static float FootOn(CityData city, Vector3 foot)
    {
        foreach (var p in city.File.piers)
            if (GroundRect.From(p.min, p.max).Contains(foot.X, foot.Z)) return CityLayout.DeckHeight + FootLift;
        return FootLift;
    }

    /// <summary>Level distance from <paramref name="foot"/> to the solid's footprint, for solids a person could walk into.</summary>
    static float Gap(in Solid s, Vector3 foot)
    {
        if (s.Top < 0.25f || s.Bottom > 2.2f) return float.PositiveInfinity;
        var p = Vector3.Transform(foot, s.ToLocal);
        float dx = MathF.Max(0f, MathF.Abs(p.X) - s.Half.X), dz = MathF.Max(0f, MathF.Abs(p.Z) - s.Half.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Whether the segment crosses any solid (slabs in the solid's own frame).</summary>
    static bool Blocked(List<Solid> solids, Vector3 from, Vector3 to)
    {
        foreach (var s in solids)
        {
            var a = Vector3.Transform(from, s.ToLocal);
            var b = Vector3.Transform(to, s.ToLocal);
            var d = b - a;
            float t0 = 0f, t1 = 1f;
            bool miss = false;
            for (int i = 0; i < 3 && !miss; i++)
            {
                float o = i == 0 ? a.X : i == 1 ? a.Y : a.Z, v = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
                float h = i == 0 ? s.Half.X : i == 1 ? s.Half.Y : s.Half.Z;
                if (MathF.Abs(v) < 1e-6f) { miss = MathF.Abs(o) > h; continue; }
                float u0 = (-h - o) / v, u1 = (h - o) / v;
                if (u0 > u1) (u0, u1) = (u1, u0);
                t0 = MathF.Max(t0, u0);
                t1 = MathF.Min(t1, u1);
                miss = t0 > t1;
            }
            if (!miss) return true;
        }
        return false;
    }

    /// <summary>The city's fixed solid boxes: what the stand-in traffic and people carry moves, so it is left out.</summary>
    static List<Solid> Solids(Entity? root)
    {
        var list = new List<Solid>();
        if (root is null) return list;
        foreach (var box in root.GetComponentsInChildren<BoxCollider>(includeInactive: false))
        {
            if (box.IsTrigger || box.Entity.CompareTag(CityBuilder.MoverTag)) continue;
            if (box.Entity.GetComponent<Rigidbody>() is { IsKinematic: false }) continue;
            var t = box.Entity.Transform;
            var world = Matrix4x4.CreateTranslation(box.Center) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            if (!Matrix4x4.Invert(world, out var toLocal)) continue;
            var half = box.Size * 0.5f;
            float mid = t.Position.Y + box.Center.Y;
            list.Add(new Solid(toLocal, half, mid - half.Y, mid + half.Y, box.Entity.CompareTag("Walls") || half.X > 2f || half.Z > 2f));
        }
        return list;
    }
}
