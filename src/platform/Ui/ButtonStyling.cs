using System.Numerics;

namespace SmallCity.Platform;

/// <summary>How a button answers the pointer, as drawn: brighter under it, darker and a little smaller while pressed, greyed when not interactable.</summary>
public enum ButtonLook { Plain, Hovered, Pressed, Disabled }

/// <summary>One interface element as the interface pass draws it: where, and in which look of its button.</summary>
public readonly record struct StyledPlacement(UiPlacement Placement, ButtonLook Look);

/// <summary>
/// The one place a button's hover, press and disabled looks are worked out. The window's interface pass draws
/// what <see cref="Collect"/> gives it; game code leaves a button's colours and scale alone.
/// </summary>
public static class ButtonStyling
{
    public const float HoverLighten = 0.15f, PressedDarken = 0.2f, PressedShrink = 0.95f, DisabledDesaturate = 0.5f;

    /// <summary>
    /// The elements of <paramref name="canvas"/> in drawing order with their looks; the parts of a pressed button
    /// shrink about the button's own centre, its texts and icons with it. The lists are the caller's, reused.
    /// </summary>
    public static void Collect(Canvas canvas, Vector2 windowSize, List<UiPlacement> placements, Dictionary<Button, Vector2> buttonCentres,
        List<StyledPlacement> into)
    {
        placements.Clear();
        buttonCentres.Clear();
        into.Clear();
        UiLayout.Collect(canvas, windowSize, placements);
        foreach (var placement in placements)
        {
            var p = placement;
            var button = ButtonOf(p.Entity);
            var look = LookOf(button);
            if (button is not null && button.Entity == p.Entity) buttonCentres[button] = p.Rect.Center;
            if (look == ButtonLook.Pressed && buttonCentres.TryGetValue(button!, out var c))
            {
                var r = p.Rect;
                p = p with
                {
                    Rect = new PixelRect(c.X + (r.X - c.X) * PressedShrink, c.Y + (r.Y - c.Y) * PressedShrink,
                        r.Width * PressedShrink, r.Height * PressedShrink),
                    Scale = p.Scale * PressedShrink,
                };
            }
            into.Add(new StyledPlacement(p, look));
        }
    }

    /// <summary>The nearest active button at or above <paramref name="e"/> on its canvas.</summary>
    public static Button? ButtonOf(Entity e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            var b = t.Entity.GetComponent<Button>();
            if (b is { IsActiveAndEnabled: true }) return b;
            if (t.Entity.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    public static ButtonLook LookOf(Button? b)
    {
        if (b is null) return ButtonLook.Plain;
        if (!b.Interactable) return ButtonLook.Disabled;
        if (b.IsPressed) return ButtonLook.Pressed;
        return b.IsHovered ? ButtonLook.Hovered : ButtonLook.Plain;
    }

    /// <summary>A colour of an element as drawn in <paramref name="look"/>.</summary>
    public static Rgba Tint(Rgba c, ButtonLook look) => look switch
    {
        ButtonLook.Hovered => ColorMath.Lighten(c, HoverLighten),
        ButtonLook.Pressed => ColorMath.Darken(c, PressedDarken),
        ButtonLook.Disabled => ColorMath.Desaturate(c, DisabledDesaturate),
        _ => c,
    };
}
