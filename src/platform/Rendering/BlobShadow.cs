using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A soft dark disc on the ground under a moving thing (a person, a car), which says where it stands and how high it
/// jumps. Each frame a ray goes down from the entity through the physics world (its own colliders skipped) to the
/// first surface; the disc lies there, flat on it, and shrinks and fades as the thing rises, gone at
/// <see cref="MaxHeight"/>. The window draws every shadow of a view in one batch. Static scenery has its shadows
/// built in instead.
/// </summary>
public sealed class BlobShadow : Behaviour, IRenderSlot
{
    /// <summary>Half the disc's width and length on the ground while the thing stands on it, in units.</summary>
    public Vector2 Radius { get; set; } = new(0.45f, 0.45f);

    /// <summary>How far the entity's origin sits above the thing's underside at rest (a capsule's half height, a car's ride height).</summary>
    public float Base { get; set; }

    /// <summary>Height of the underside above the ground at which the shadow has faded out.</summary>
    public float MaxHeight { get; set; } = 4f;

    /// <summary>Opacity at the centre of the disc on the ground, 0 to 1.</summary>
    public float Darkness { get; set; } = 0.5f;

    /// <summary>How far a disc floats above its surface, so it never fights the surface for depth.</summary>
    public const float Lift = 0.03f;

    /// <summary>Where the disc lies this frame, centre on the surface.</summary>
    public Vector3 GroundPoint { get; private set; }

    /// <summary>The surface's normal under the thing.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>Height of the thing's underside above the ground this frame.</summary>
    public float Height { get; private set; }

    /// <summary>Opacity this frame: <see cref="Darkness"/> on the ground, fading to 0 at <see cref="MaxHeight"/>; 0 with no ground below.</summary>
    public float Opacity { get; private set; }

    /// <summary>The disc's half extents this frame: <see cref="Radius"/> on the ground, shrinking to half of it at <see cref="MaxHeight"/>.</summary>
    public Vector2 Size { get; private set; }

    /// <summary>Whether there is anything to draw this frame.</summary>
    public bool Shows => Opacity > 0.004f && IsActiveAndEnabled;

    int IRenderSlot.RenderSlot { get; set; } = -1;

    // The ray starts a little above the underside, so a thing resting on a slope still finds the ground under it.
    const float StartAbove = 0.5f;

    protected override void OnEnabled()
    {
        RenderWorld.Of(Engine.Current).Shadows.Add(this);
        Follow();
    }

    protected override void OnDisabled() => RenderWorld.Of(Engine.Current).Shadows.Remove(this);
    protected override void OnDestroyed() => RenderWorld.Of(Engine.Current).Shadows.Remove(this);

    protected override void OnLateFrame() => Follow();

    /// <summary>Finds the ground under the entity again; the frame does this after everything has moved.</summary>
    public void Follow()
    {
        var p = Transform.Position;
        float underside = p.Y - Base;
        var from = new Vector3(p.X, underside + StartAbove, p.Z);
        if (MaxHeight <= 0 || !Physics.Raycast(from, -Vector3.UnitY, out var hit, StartAbove + MaxHeight, Entity))
        {
            Opacity = 0;
            Height = float.PositiveInfinity;
            return;
        }
        Height = MathF.Max(0f, underside - hit.Point.Y);
        float t = MathUtil.Clamp01(Height / MaxHeight);
        GroundPoint = hit.Point;
        GroundNormal = hit.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(hit.Normal) : Vector3.UnitY;
        Opacity = MathUtil.Clamp01(Darkness) * (1f - t);
        Size = Radius * (1f - 0.5f * t);
    }
}
