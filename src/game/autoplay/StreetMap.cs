using System.Numerics;
using SmallCity.Shell.City;

namespace SmallCity.Autoplay;

/// <summary>
/// The streets as the map draws them, for finding the way: into the nearest street, along it to the crossing with the
/// goal's street (over a cross street when the two run side by side), and out to the goal. A goal out on a pier is
/// reached by the pier's foot on the shore, then along it: across the water there is no walking.
/// </summary>
public sealed class StreetMap(IReadOnlyList<StreetData> streets, IReadOnlyList<AreaData>? piers = null)
{
    public static StreetMap Of(CityData city) => new(city.File.streets, city.File.piers);

    /// <summary>How far off a pier's landward end its foot is taken, on the promenade.</summary>
    const float FootOff = 4f;

    /// <summary>Way points from <paramref name="from"/> to <paramref name="to"/>, the goal last.</summary>
    public List<Vector2> Route(Vector2 from, Vector2 to)
    {
        if (PierFoot(to) is { } foot && PierFoot(from) is null)
        {
            var onShore = Route(from, foot);
            onShore.Add(to);
            return onShore;
        }
        return StreetRoute(from, to);
    }

    /// <summary>The foot of the pier that <paramref name="p"/> stands on (its end nearer the streets), or none.</summary>
    Vector2? PierFoot(Vector2 p)
    {
        if (piers is null) return null;
        foreach (var pier in piers)
        {
            if (p.X < pier.min[0] - 1f || p.X > pier.max[0] + 1f || p.Y < pier.min[1] - 1f || p.Y > pier.max[1] + 1f) continue;
            bool alongZ = pier.max[1] - pier.min[1] >= pier.max[0] - pier.min[0];
            float mid = alongZ ? (pier.min[0] + pier.max[0]) / 2f : (pier.min[1] + pier.max[1]) / 2f;
            Vector2 low = alongZ ? new(mid, pier.min[1] - FootOff) : new(pier.min[0] - FootOff, mid);
            Vector2 high = alongZ ? new(mid, pier.max[1] + FootOff) : new(pier.max[0] + FootOff, mid);
            return Vector2.Distance(low, Nearest(low).Point) <= Vector2.Distance(high, Nearest(high).Point) ? low : high;
        }
        return null;
    }

    List<Vector2> StreetRoute(Vector2 from, Vector2 to)
    {
        var a = Nearest(from);
        var b = Nearest(to);
        // Off the streets at both ends and nearer each other than to any street (the island): straight there.
        if (Vector2.Distance(from, to) < Vector2.Distance(from, a.Point) + Vector2.Distance(to, b.Point)) return [to];
        var route = new List<Vector2> { a.Point };
        if (a.Street == b.Street) { }
        else if (a.Street.axis != b.Street.axis)
            route.Add(a.Street.axis == "x" ? new Vector2(b.Street.at, a.Street.at) : new Vector2(a.Street.at, b.Street.at));
        else
        {
            var cross = streets.Where(s => s.axis != a.Street.axis)
                .OrderBy(s => a.Street.axis == "x"
                    ? MathF.Abs(a.Point.X - s.at) + MathF.Abs(b.Point.X - s.at)
                    : MathF.Abs(a.Point.Y - s.at) + MathF.Abs(b.Point.Y - s.at))
                .First();
            if (a.Street.axis == "x") { route.Add(new Vector2(cross.at, a.Street.at)); route.Add(new Vector2(cross.at, b.Street.at)); }
            else { route.Add(new Vector2(a.Street.at, cross.at)); route.Add(new Vector2(b.Street.at, cross.at)); }
        }
        route.Add(b.Point);
        route.Add(to);
        return route;
    }

    (StreetData Street, Vector2 Point) Nearest(Vector2 p)
    {
        StreetData? best = null;
        Vector2 point = default;
        float distance = float.MaxValue;
        foreach (var s in streets)
        {
            var q = s.axis == "x" ? new Vector2(Math.Clamp(p.X, s.from, s.to), s.at) : new Vector2(s.at, Math.Clamp(p.Y, s.from, s.to));
            float d = Vector2.Distance(p, q);
            if (d < distance) { distance = d; best = s; point = q; }
        }
        return (best!, point);
    }
}
