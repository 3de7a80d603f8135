using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

public readonly record struct WalkRect(GroundRect Rect, float Height, WalkKind Kind);

public readonly record struct Intersection(float X, float Z, int XStreet, int ZStreet);

/// <summary>A length of one street between junctions (or its ends), along the street's own axis.</summary>
public readonly record struct StreetStretch(int Street, float Start, float End, bool StartsAtJunction, bool EndsAtJunction);

/// <summary>A driving lane: a straight line from <see cref="From"/> to <see cref="To"/> on the road surface.</summary>
public readonly record struct Lane(Vector3 From, Vector3 To, int Street);

/// <summary>
/// Roads, sidewalks split at the junctions, corner squares, zebra crossings and lanes. Sidewalk pieces, corners
/// and crossings tile the street corridors' edges without overlapping, so the walkable area is one clean set of rectangles.
/// </summary>
public sealed class CityLayout
{
    public const float DeckHeight = 0.6f;

    public CityLayout(CityData city)
    {
        var f = city.File;
        float road = city.RoadHalfWidth, half = city.CorridorHalfWidth, kerb = city.Style.kerb;
        for (int i = 0; i < f.streets.Count; i++)
        {
            var s = f.streets[i];
            Roads.Add(s.axis == "x" ? new GroundRect(s.from, s.at - road, s.to, s.at + road) : new GroundRect(s.at - road, s.from, s.at + road, s.to));
        }

        for (int i = 0; i < f.streets.Count; i++)
        {
            var a = f.streets[i];
            if (a.axis != "x") continue;
            for (int j = 0; j < f.streets.Count; j++)
            {
                var b = f.streets[j];
                if (b.axis != "z") continue;
                if (b.at - half >= a.from && b.at + half <= a.to && a.at - half >= b.from && a.at + half <= b.to)
                    Intersections.Add(new Intersection(b.at, a.at, i, j));
            }
        }

        // Each street cut into stretches where other streets cross it.
        var cuts = new List<float>();
        for (int i = 0; i < f.streets.Count; i++)
        {
            var s = f.streets[i];
            cuts.Clear();
            foreach (var x in Intersections)
                if (x.XStreet == i) cuts.Add(x.X);
                else if (x.ZStreet == i) cuts.Add(x.Z);
            cuts.Sort();
            float start = s.from;
            for (int c = 0; c <= cuts.Count; c++)
            {
                float end = c < cuts.Count ? cuts[c] - half : s.to;
                if (end - start > 0.01f) Stretches.Add(new StreetStretch(i, start, end, StartsAtJunction: c > 0, EndsAtJunction: c < cuts.Count));
                if (c < cuts.Count) start = cuts[c] + half;
            }
        }

        // Sidewalks along every stretch.
        foreach (var st in Stretches)
        {
            var s = f.streets[st.Street];
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                float inner = s.at + side * road, outer = s.at + side * half;
                float lo = MathF.Min(inner, outer), hi = MathF.Max(inner, outer);
                Walk.Add(new WalkRect(s.axis == "x" ? new GroundRect(st.Start, lo, st.End, hi) : new GroundRect(lo, st.Start, hi, st.End), kerb, WalkKind.Sidewalk));
            }
        }

        foreach (var x in Intersections)
        {
            var xs = f.streets[x.XStreet];
            var zs = f.streets[x.ZStreet];
            foreach (var sx in (ReadOnlySpan<float>)[-1f, 1f])
            foreach (var sz in (ReadOnlySpan<float>)[-1f, 1f])
                Walk.Add(new WalkRect(Span(x.X, sx, road, half, x.Z, sz, road, half), kerb, WalkKind.Corner));
            // A crossing on each arm that goes on beyond the junction.
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                if (side < 0 ? xs.from < x.X - half : xs.to > x.X + half)
                    Walk.Add(new WalkRect(Span(x.X, side, road, half, x.Z, 1, -road, road), 0f, WalkKind.Crossing));
                if (side < 0 ? zs.from < x.Z - half : zs.to > x.Z + half)
                    Walk.Add(new WalkRect(Span(x.X, 1, -road, road, x.Z, side, road, half), 0f, WalkKind.Crossing));
            }
        }

        foreach (var w in f.walkways) Walk.Add(new WalkRect(GroundRect.From(w.min, w.max), kerb, WalkKind.Walkway));
        foreach (var p in f.piers) Walk.Add(new WalkRect(GroundRect.From(p.min, p.max), DeckHeight, WalkKind.Pier));
        foreach (var b in f.blocks)
            if (b.kind is "square" or "park")
                Walk.Add(new WalkRect(GroundRect.From(b.min, b.max), kerb, b.kind == "square" ? WalkKind.Square : WalkKind.Park));

        // Right-hand traffic: heading +X the right is −Z; heading +Z the right is +X.
        float lane = city.Style.laneWidth;
        for (int i = 0; i < f.streets.Count; i++)
        {
            var s = f.streets[i];
            for (int k = 0; k < city.Style.lanesPerDirection; k++)
            {
                float off = (k + 0.5f) * lane;
                if (s.axis == "x")
                {
                    Lanes.Add(new Lane(new(s.from, 0, s.at - off), new(s.to, 0, s.at - off), i));
                    Lanes.Add(new Lane(new(s.to, 0, s.at + off), new(s.from, 0, s.at + off), i));
                }
                else
                {
                    Lanes.Add(new Lane(new(s.at + off, 0, s.from), new(s.at + off, 0, s.to), i));
                    Lanes.Add(new Lane(new(s.at - off, 0, s.to), new(s.at - off, 0, s.from), i));
                }
            }
        }
    }

    /// <summary>Road surface of each street, in street order.</summary>
    public List<GroundRect> Roads { get; } = new();

    public List<Intersection> Intersections { get; } = new();

    /// <summary>Every street cut where other streets cross it, in street order.</summary>
    public List<StreetStretch> Stretches { get; } = new();

    /// <summary>Everything people walk on: sidewalks, corners, crossings, walkways, squares, parks and piers.</summary>
    public List<WalkRect> Walk { get; } = new();

    public List<Lane> Lanes { get; } = new();

    // From a junction centre, the band between a and b on one side of each axis.
    static GroundRect Span(float cx, float sx, float ax, float bx, float cz, float sz, float az, float bz)
    {
        float x0 = cx + sx * ax, x1 = cx + sx * bx, z0 = cz + sz * az, z1 = cz + sz * bz;
        return new GroundRect(MathF.Min(x0, x1), MathF.Min(z0, z1), MathF.Max(x0, x1), MathF.Max(z0, z1));
    }
}
