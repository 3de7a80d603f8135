using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Shorthands for building interface trees in code.</summary>
public static class UiBuild
{
    /// <summary>A root entity with a canvas that spans the window.</summary>
    public static Entity Canvas(string name, int sortOrder = 0)
    {
        var e = new Entity(name);
        e.AddComponent<Canvas>().SortOrder = sortOrder;
        e.AddComponent<UiRect>().Fill();
        return e;
    }

    /// <summary>An element anchored at <paramref name="anchor"/> of its parent (0,0 bottom-left … 1,1 top-right), placed by its centre.</summary>
    public static Entity Element(Entity parent, string name, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var e = new Entity(name, parent.Transform);
        var rect = e.AddComponent<UiRect>();
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Size = size;
        e.Transform.LocalPosition = new Vector3(offset, 0);
        return e;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static Entity Stretch(Entity parent, string name)
    {
        var e = new Entity(name, parent.Transform);
        e.AddComponent<UiRect>().Fill();
        return e;
    }

    public static UiImage Image(Entity e, Rgba color, float cornerRadius = 0)
    {
        var image = e.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    public static Label Text(Entity e, string text, float size, Rgba color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var label = e.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = align;
        label.Bold = bold;
        return label;
    }
}
