/*
 * Compares the button's hover, press and interactable state with the last frame's and, only when
 * one changed, recolours and rescales the face from the base colour.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Frontend.Popups;

/// <summary>How a button answers the pointer: its face brightens under it and shrinks and darkens while pressed.</summary>
public sealed class ButtonFeel : Behaviour
{
    public Button? button;
    public UiImage? face;
    public Rgba color;

    const float PressedScale = 0.94f;
    /// <summary>
    /// These match an idle, enabled button, so the face keeps the look it was built with until the
    /// first change.
    /// </summary>
    bool wasHovered, wasPressed, wasInteractable = true;

    protected override void OnFrame()
    {
        if (button is null || face is null) return;
        bool hovered = button.IsHovered, pressed = button.IsPressed, interactable = button.Interactable;
        if (hovered == wasHovered && pressed == wasPressed && interactable == wasInteractable) return;
        wasHovered = hovered;
        wasPressed = pressed;
        wasInteractable = interactable;
        // Disabled wins over pressed, and pressed over hovered. Each shade starts from color, not
        // face.Color, so repeated changes don't add up.
        face.Color = !interactable ? Desaturate(color) : pressed ? Shade(color, 0.82f) : hovered ? Shade(color, 1.07f) : color;
        face.Entity.Transform.LocalScale = pressed ? new Vector3(PressedScale, PressedScale, 1) : Vector3.One;
    }

    static Rgba Shade(Rgba c, float f) =>
        new((byte)Math.Clamp(c.R * f, 0, 255), (byte)Math.Clamp(c.G * f, 0, 255), (byte)Math.Clamp(c.B * f, 0, 255), c.A);

    static Rgba Desaturate(Rgba c)
    {
        // Weighted grey: (200, 100, 50) gives 124, and averaging with it yields (162, 112, 87) at
        // half the alpha.
        byte grey = (byte)((c.R * 30 + c.G * 59 + c.B * 11) / 100);
        return new((byte)((c.R + grey) / 2), (byte)((c.G + grey) / 2), (byte)((c.B + grey) / 2), (byte)(c.A / 2));
    }
}
