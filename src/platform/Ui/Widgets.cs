using System.Numerics;
using System.Runtime.CompilerServices;

namespace SmallCity.Platform;

/// <summary>An sRGB colour with alpha, 0 … 255 per channel.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static Rgba FromHex(uint rgb, byte alpha = 255) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, alpha);

    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255f), 0, 255) };

    public float Alpha => A / 255f;

    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);
}

/// <summary>
/// The root of an interface tree. Its rectangle is the whole window, measured in reference units:
/// the reference resolution (1280×720) is scaled uniformly to fit the window, and the canvas spans the
/// window in those units. Canvases draw over the 3D world in <see cref="SortOrder"/>, their elements in
/// hierarchy order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 ReferenceSize = new(1280, 720);

    // Each engine's created canvases, so finding them every frame needs no walk over all entities.
    static readonly ConditionalWeakTable<Engine, List<Canvas>> created = new();

    public int SortOrder { get; set; }

    internal static List<Canvas> CreatedIn(Engine engine) => created.GetValue(engine, static _ => new List<Canvas>());

    protected override void OnCreated() => CreatedIn(Engine.Current).Add(this);

    protected override void OnDestroyed() => CreatedIn(Engine.Current).Remove(this);
}

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle, in reference units with +Y up.
/// Anchors are fractions of the parent rectangle; <see cref="Size"/> adds to the anchored span; the
/// entity's local position moves the pivot from the anchors' reference point.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Stretches the element over its whole parent.</summary>
    public UiRect Fill()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = Vector2.Zero;
        return this;
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A text widget; "\n" starts a new line.</summary>
public sealed class Label : Behaviour
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Rgba Color { get; set; } = Rgba.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>A soft dark shadow under the text, for reading over the world.</summary>
    public bool Shadow { get; set; } = true;

    /// <summary>Breaks lines at spaces to fit the rectangle's width (descriptions); the block stays centred vertically.</summary>
    public bool Wrap { get; set; }
}

/// <summary>A filled rectangle or a picture: a colour, optional rounded corners and border, and a horizontal fill fraction for bars.</summary>
public sealed class UiImage : Behaviour
{
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Fraction of the width drawn, from the left (health and progress bars).</summary>
    public float Fill { get; set; } = 1f;

    /// <summary>Corner radius in reference units.</summary>
    public float CornerRadius { get; set; }

    public Rgba Border { get; set; } = Rgba.Transparent;

    /// <summary>A vertical gradient to this colour at the bottom; transparent for a flat fill.</summary>
    public Rgba GradientBottom { get; set; } = Rgba.Transparent;

    /// <summary>A picture drawn stretched over the rectangle and tinted by <see cref="Color"/> (corners and gradient are not applied).</summary>
    public Picture? Texture { get; set; }

    /// <summary>What a camera draws into this texture, shown through the image's rounded corners (maps).</summary>
    public RenderTexture? RenderTexture { get; set; }

    /// <summary>Shows <see cref="RenderTexture"/> turned half a turn (a map camera turned to look back along the heading).</summary>
    public bool HalfTurn { get; set; }

    /// <summary>
    /// Drawn but not in the pointer's way: a click goes to what lies under it (a dimming layer over a screen that
    /// stays usable).
    /// </summary>
    public bool PassesPointer { get; set; }

    /// <summary>
    /// Degrees the flat shape is turned clockwise on screen about <see cref="Pivot"/> (a dial's needle, its ticks).
    /// Pictures and view textures are drawn unturned; layout and the pointer go by the unturned rectangle.
    /// </summary>
    public float Turn { get; set; }

    /// <summary>The point turned about, as a fraction of the rectangle from its top-left corner.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
}
