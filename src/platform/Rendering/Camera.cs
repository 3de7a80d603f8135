using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A perspective camera. The enabled camera with the highest <see cref="Depth"/> on an active entity draws the world.
/// </summary>
public sealed class Camera : Behaviour
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 1000f;
    public float Depth { get; set; }
    public Rgba Background { get; set; } = Rgba.FromHex(0x9DC8E8);

    /// <summary>When false the camera draws nothing of the world and leaves the screen to the interface (overlay cameras).</summary>
    public bool DrawsWorld { get; set; } = true;

    /// <summary>Distance at which the world starts fading into the background colour.</summary>
    public float FogStart { get; set; } = 60f;

    /// <summary>Distance at which the world is fully faded; 0 (or anything not beyond <see cref="FogStart"/>) turns fog off.</summary>
    public float FogEnd { get; set; }
}

public enum ShapeKind { Box, Sphere, Cylinder, Plane }

/// <summary>
/// A primitive solid drawn at the entity's transform: a unit box, sphere, cylinder or plane scaled by the transform.
/// All are centred on the entity and one unit across: the sphere's and cylinder's diameter is 1, the cylinder stands
/// one unit tall along Y, and the plane lies flat (facing +Y, seen from above only).
/// </summary>
public sealed class Shape : Behaviour
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;
    public Rgba Color { get; set; } = Rgba.White;
}
