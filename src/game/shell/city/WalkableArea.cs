using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>
/// Holds the city's walkable area (two triangles per walkable rectangle of the layout) for pedestrians' navigation.
/// Lives on the city's root object; <see cref="Instance"/> finds the one in the loaded city.
/// </summary>
public sealed class WalkableArea : Behaviour
{
    static WalkableArea? instance;

    public static WalkableArea? Instance => Entity.Single(ref instance);

    public WalkArea Area { get; private set; } = new();

    public IReadOnlyList<WalkTriangle> Triangles => Area.Triangles;

    public void Fill(CityLayout layout) => Area = Build(layout);

    public static WalkArea Build(CityLayout layout)
    {
        var area = new WalkArea(layout.Walk.Count * 2);
        foreach (var w in layout.Walk)
            area.AddRectangle(w.Rect.MinX, w.Rect.MinZ, w.Rect.MaxX, w.Rect.MaxZ, w.Height, w.Kind);
        return area;
    }

    /// <summary>Whether the ground point (x, z) lies on a walkable triangle.</summary>
    public bool Contains(float x, float z) => Area.Contains(x, z);
}
