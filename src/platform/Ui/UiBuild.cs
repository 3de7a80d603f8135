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

    /// <summary>A picture element: <paramref name="picture"/> stretched over the element, tinted by <paramref name="tint"/>.</summary>
    public static UiImage Picture(Entity e, Picture picture, Rgba? tint = null)
    {
        var image = e.AddComponent<UiImage>();
        image.Texture = picture;
        image.Color = tint ?? Rgba.White;
        return image;
    }

    /// <summary>A text box on <paramref name="e"/>: a background, an inset left-aligned label, and the field itself.</summary>
    public static InputField Field(Entity e, string placeholder, float textSize, Rgba background, int characterLimit = 0)
    {
        Image(e, background, 8);
        var text = Stretch(e, "Text");
        var rect = text.GetComponent<UiRect>()!;
        rect.Size = new Vector2(-24, -12); // a margin inside the box
        var label = Text(text, "", textSize, Rgba.White, TextAlign.Left);
        label.Wrap = true;
        label.Shadow = false;
        var field = new InputField { Placeholder = placeholder, CharacterLimit = characterLimit, Display = label };
        return e.AddComponent(field);
    }
}
