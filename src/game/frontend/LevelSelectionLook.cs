using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Frontend;

/// <summary>One mission tile's drawn parts with their colours when the mission is open and when it is locked.</summary>
public sealed class LevelSelectionTileParts
{
    public required Entity Tile;
    public required Button Button;
    public readonly List<(UiImage Image, Rgba Open, Rgba Locked)> Images = new();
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
        // Hover and press are the renderer's to draw; only the fade and the locked colours are set here.
        foreach (var (image, openColor, lockedColor) in tile.Images)
        {
            image.Enabled = drawn;
            image.Color = Faded(open ? openColor : lockedColor, alpha);
        }
        foreach (var (image, openColor, lockedColor) in tile.Borders)
            image.Border = Faded(open ? openColor : lockedColor, alpha);
        foreach (var (label, openColor, lockedColor) in tile.Labels)
        {
            label.Enabled = drawn;
            label.Color = Faded(open ? openColor : lockedColor, alpha);
        }
    }

    static Rgba Faded(Rgba c, float alpha) => c with { A = (byte)MathF.Round(c.A * Math.Clamp(alpha, 0f, 1f)) };
}
