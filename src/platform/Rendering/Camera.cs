using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// A camera. The enabled camera with the highest <see cref="Depth"/> on an active entity, drawing the world and
/// with no <see cref="TargetTexture"/>, draws to the screen; cameras with a target texture draw into it first
/// (lowest depth first), and an interface image can show that texture.
/// </summary>
public sealed class Camera : Behaviour, IRenderSlot
{
    /// <summary>The layer of objects only map cameras see (map icons); the default mask leaves it out.</summary>
    public const int MapOnlyLayer = 31;

    public const int Everything = -1;
    public const int DefaultMask = ~(1 << MapOnlyLayer);

    public static int LayerBit(int layer) => 1 << Math.Clamp(layer, 0, 31);

    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Depth { get; set; }

    // Left unset, sky, fog and draw distance come from the scene (world cameras) or the defaults (texture and map cameras).
    Rgba? background, zenith;
    bool ownZenith;
    float? far, fogStart, fogEnd;

    /// <summary>How far the camera draws.</summary>
    public float Far { get => far ?? Look.Far; set => far = value; }

    /// <summary>The sky colour, which the fog fades into.</summary>
    public Rgba Background { get => background ?? Look.Sky; set => background = value; }

    /// <summary>
    /// The sky's colour overhead, shaded from <see cref="Background"/> at the horizon; null for a flat clear. Only a camera
    /// taking its scene's environment has one: texture, map and overlay cameras clear flat.
    /// </summary>
    public Rgba? Zenith
    {
        get => !UsesSceneEnvironment ? null : ownZenith ? zenith : background is null ? Look.Zenith : null;
        set => (zenith, ownZenith) = (value, true);
    }

    /// <summary>When false the camera draws nothing of the world and leaves the screen to the interface (overlay cameras).</summary>
    public bool DrawsWorld { get; set; } = true;

    /// <summary>Distance at which the world starts fading into the background colour.</summary>
    public float FogStart { get => fogStart ?? Look.FogStart; set => fogStart = value; }

    /// <summary>Distance at which the world is fully faded; 0 (or anything not beyond <see cref="FogStart"/>) turns fog off.</summary>
    public float FogEnd { get => fogEnd ?? Look.FogEnd; set => fogEnd = value; }

    /// <summary>Whether this camera takes its scene's <see cref="SceneEnvironment"/>: a perspective camera drawing the world to the screen.</summary>
    public bool UsesSceneEnvironment => DrawsWorld && TargetTexture is null && !Orthographic;

    /// <summary>Drops this camera's own sky, fog and draw distance, so it follows its scene (or the defaults) again.</summary>
    public void ClearOwnEnvironment() => (background, zenith, ownZenith, far, fogStart, fogEnd) = (null, null, false, null, null, null);

    SceneEnvironment Look
    {
        get
        {
            if (!UsesSceneEnvironment || !Engine.HasCurrent) return SceneEnvironment.Default;
            var engine = Engine.Current;
            // A camera kept across scenes looks at whichever scene is running.
            var scene = Entity.Scene == engine.Scenes.Persistent ? engine.Scenes.Active : Entity.Scene;
            return scene.Environment;
        }
    }

    /// <summary>A parallel projection (maps) instead of perspective.</summary>
    public bool Orthographic { get; set; }

    /// <summary>Half the height of what an orthographic camera sees, in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Bits over <see cref="Entity.Layer"/>: an object is drawn when its layer's bit is set.</summary>
    public int CullingMask { get; set; } = DefaultMask;

    /// <summary>Where this camera draws; null for the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    public bool Sees(int layer) => (CullingMask & LayerBit(layer)) != 0;

    /// <summary>The view into the world for a picture <paramref name="aspect"/> wide per unit of height.</summary>
    public Frustum FrustumFor(float aspect) => Frustum.Of(this, aspect);

    int IRenderSlot.RenderSlot { get; set; } = -1;

    protected override void OnEnabled() => RenderWorld.Of(Engine.Current).Cameras.Add(this);
    protected override void OnDisabled() => RenderWorld.Of(Engine.Current).Cameras.Remove(this);
    protected override void OnDestroyed() => RenderWorld.Of(Engine.Current).Cameras.Remove(this);
}

/// <summary>A picture a camera draws into, shown by an interface image (mini-map, big map). Sized in pixels.</summary>
public sealed class RenderTexture
{
    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width}×{height} is not a usable render texture size.");
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public float Aspect => Width / (float)Height;
}

public enum ShapeKind { Box, Sphere, Cylinder, Plane }

/// <summary>
/// A primitive solid drawn at the entity's transform: a unit box, sphere, cylinder or plane scaled by the transform.
/// All are centred on the entity and one unit across: the sphere's and cylinder's diameter is 1, the cylinder stands
/// one unit tall along Y, and the plane lies flat (facing +Y, seen from above only).
/// </summary>
public sealed class Shape : Behaviour, IRenderSlot
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;
    public Rgba Color { get; set; } = Rgba.White;

    internal readonly Material DrawMaterial = new();

    internal static Mesh UnitMesh(ShapeKind kind) => kind switch
    {
        ShapeKind.Box => UnitBox,
        ShapeKind.Sphere => UnitSphere,
        ShapeKind.Cylinder => UnitCylinder,
        _ => UnitPlane,
    };

    static readonly Mesh UnitBox = Mesh.Box(Vector3.One);
    static readonly Mesh UnitSphere = Mesh.Sphere(0.5f, 12, 20, smooth: true);
    static readonly Mesh UnitCylinder = Mesh.Cylinder(0.5f, 1f, 20, smooth: true);
    static readonly Mesh UnitPlane = Mesh.Plane(1f, 1f, 8);

    int IRenderSlot.RenderSlot { get; set; } = -1;

    protected override void OnEnabled() => RenderWorld.Of(Engine.Current).Shapes.Add(this);
    protected override void OnDisabled() => RenderWorld.Of(Engine.Current).Shapes.Remove(this);
    protected override void OnDestroyed() => RenderWorld.Of(Engine.Current).Shapes.Remove(this);
}
