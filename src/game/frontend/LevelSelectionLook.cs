using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Frontend;

/// <summary>Colour arithmetic for the interface's button states.</summary>
internal static class LevelSelectionColors
{
    public static Rgba Shade(Rgba c, float factor) => new(
        (byte)Math.Clamp(MathF.Round(c.R * factor), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.G * factor), 0, 255),
        (byte)Math.Clamp(MathF.Round(c.B * factor), 0, 255), c.A);

    /// <summary>Halfway to grey and half as opaque: the look of a locked or disabled control.</summary>
    public static Rgba Disabled(Rgba c)
    {
        float grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new Rgba((byte)((c.R + grey) / 2), (byte)((c.G + grey) / 2), (byte)((c.B + grey) / 2), (byte)(c.A / 2));
    }

    public static Rgba Faded(Rgba c, float alpha) => c with { A = (byte)MathF.Round(c.A * Math.Clamp(alpha, 0f, 1f)) };

    /// <summary>Hover brightens, a press darkens.</summary>
    public static Rgba ForState(Rgba c, Button? button)
    {
        if (button is null) return c;
        if (!button.Interactable) return Disabled(c);
        if (button.IsPressed) return Shade(c, 0.82f);
        if (button.IsHovered) return Shade(c, 1.12f);
        return c;
    }
}

/// <summary>
/// The pressed, hovered and disabled look of a button's own image: brighter under the pointer, darker and a
/// little smaller while pressed, greyed when not interactable.
/// </summary>
public sealed class LevelSelectionButtonLook : Behaviour
{
    const float PressedScale = 0.95f;

    Button? button;
    UiImage? image;
    Rgba restColor;
    Vector3 restScale;
    bool shrunk;

    protected override void OnCreated()
    {
        button = GetComponent<Button>();
        image = GetComponent<UiImage>();
        if (image is not null) restColor = image.Color;
    }

    protected override void OnDisabled()
    {
        if (shrunk) Transform.LocalScale = restScale;
        shrunk = false;
    }

    protected override void OnLateFrame()
    {
        if (button is null) return;
        if (image is not null) image.Color = LevelSelectionColors.ForState(restColor, button);
        bool pressed = button.IsPressed && button.Interactable;
        if (pressed && !shrunk && !Tween.IsRunning(Entity, TweenKind.Scale))
        {
            restScale = Transform.LocalScale;
            Transform.LocalScale = restScale * PressedScale;
            shrunk = true;
        }
        else if (!pressed && shrunk)
        {
            Transform.LocalScale = restScale;
            shrunk = false;
        }
    }
}

/// <summary>One mission tile's drawn parts with their colours when the mission is open and when it is locked.</summary>
public sealed class LevelSelectionTileParts
{
    public required Entity Tile;
    public required Button Button;
    public readonly List<(UiImage Image, Rgba Open, Rgba Locked, Button? HoverOf)> Images = new();
    public readonly List<(Label Label, Rgba Open, Rgba Locked)> Labels = new();
    public readonly List<(UiImage Image, Rgba Open, Rgba Locked)> Borders = new();
}

/// <summary>
/// Keeps the mission column inside its window: tiles fade out as they leave the visible band and stop being
/// drawn (or clicked) outside it, and each tile takes its open or locked colours.
/// </summary>
public sealed class LevelSelectionListView : Behaviour
{
    /// <summary>The scrolled container (the page's missionsObject).</summary>
    public Entity? content;

    /// <summary>Height of the visible band below the container's rest line, in reference units.</summary>
    public float viewHeight = 480f;

    public float tileHeight = 140f;

    public readonly List<LevelSelectionTileParts> tiles = new();

    protected override void OnLateFrame()
    {
        if (content is null) return;
        float scroll = content.Transform.LocalPosition.Y;
        foreach (var tile in tiles) Apply(tile, Visibility(tile.Tile.Transform.LocalPosition.Y + scroll));
    }

    /// <summary>How much of a tile centred at <paramref name="centreY"/> (0 = the band's top, down is negative) shows: 0 … 1.</summary>
    public float Visibility(float centreY)
    {
        float half = tileHeight * 0.5f;
        float overlap = MathF.Min(centreY + half, 0f) - MathF.Max(centreY - half, -viewHeight);
        float shown = Math.Clamp(overlap / tileHeight, 0f, 1f);
        // Fully shown tiles are solid; those half out are gone, so nothing is drawn past the window.
        float t = Math.Clamp((shown - 0.55f) / 0.45f, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    static void Apply(LevelSelectionTileParts tile, float alpha)
    {
        bool open = tile.Button.Interactable;
        bool drawn = alpha > 0.01f;
        foreach (var (image, openColor, lockedColor, hoverOf) in tile.Images)
        {
            image.Enabled = drawn;
            var c = open ? openColor : lockedColor;
            if (hoverOf is { Interactable: true }) c = LevelSelectionColors.ForState(c, hoverOf);
            image.Color = LevelSelectionColors.Faded(c, alpha);
        }
        foreach (var (image, openColor, lockedColor) in tile.Borders)
            image.Border = LevelSelectionColors.Faded(open ? openColor : lockedColor, alpha);
        foreach (var (label, openColor, lockedColor) in tile.Labels)
        {
            label.Enabled = drawn;
            label.Color = LevelSelectionColors.Faded(open ? openColor : lockedColor, alpha);
        }
    }
}
