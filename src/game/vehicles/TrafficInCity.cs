using SmallCity.Platform;
using SmallCity.Shell.City;

namespace SmallCity.Vehicles;

/// <summary>
/// The city's streets as traffic drives them: the lane graph built from city.json's streets and street style, and a
/// traffic system on it. Putting the cars into the scene is the vehicles' job once their physics is in.
/// </summary>
public static class TrafficInCity
{
    /// <summary>The road surface the lanes lie on (the asphalt's top).</summary>
    public const float RoadHeight = 0.02f;

    public static List<TrafficStreet> Streets(CityData city)
    {
        var list = new List<TrafficStreet>(city.File.streets.Count);
        foreach (var s in city.File.streets) list.Add(new TrafficStreet(s.axis == "x", s.at, s.from, s.to));
        return list;
    }

    public static LaneGraphOptions GraphOptions(CityData city) => new()
    {
        LaneWidth = city.Style.laneWidth,
        LanesPerDirection = city.Style.lanesPerDirection,
        // Junctions are where the city lays them: the whole corridor (road and sidewalks) of the other street.
        JunctionHalf = city.CorridorHalfWidth,
        RoadY = RoadHeight,
    };

    public static LaneGraph Graph(CityData city) => LaneGraph.Build(Streets(city), GraphOptions(city));

    /// <summary>
    /// Traffic for the city: the cap from city.json's traffic section (at most 20 moving cars round the player) and its
    /// seed, so every run of a headless test sees the same traffic.
    /// </summary>
    public static TrafficSystem System(CityData city, ITrafficHost host, LaneGraph? graph = null, int extraSlots = 0)
    {
        var t = city.File.traffic;
        var options = new TrafficOptions
        {
            Cap = Math.Clamp(t?.cars ?? 20, 0, 20),
            Seed = t?.seed ?? 1,
            ExtraSlots = extraSlots,
        };
        return new TrafficSystem(graph ?? Graph(city), options, host);
    }
}
