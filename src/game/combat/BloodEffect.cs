using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Combat;

/// <summary>The blood of a fallen person: a short red spray and a small pool that spreads on the ground.</summary>
public sealed class BloodEffect : Behaviour
{
    public float grow = 0.6f;
    public float size = 0.9f;
    Transform? pool;
    float age;

    /// <summary>Makes the template known to the scene's registry the first time someone bleeds.</summary>
    public static void Register()
    {
        var templates = Engine.Current.Templates;
        if (!templates.Has(AICharacterControl.BloodTemplate)) templates.Register(AICharacterControl.BloodTemplate, Create);
    }

    public static Entity Create()
    {
        var e = new Entity("Blood");
        var spray = e.AddComponent<ParticleEmitter>();
        spray.MaxParticles = 24;
        spray.Rate = 0;
        spray.LifetimeMin = 0.35f;
        spray.LifetimeMax = 0.7f;
        spray.SpeedMin = 1.2f;
        spray.SpeedMax = 2.6f;
        spray.Spread = 70f;
        spray.StartSize = 0.12f;
        spray.EndSize = 0.05f;
        spray.StartColor = Rgba.FromHex(0xB0141C);
        spray.EndColor = Rgba.FromHex(0x7A0A10).WithAlpha(0);
        spray.Gravity = 9.81f;
        var pool = new Entity("Pool", e.Transform);
        pool.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        pool.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var shape = pool.AddComponent<Shape>();
        shape.Kind = ShapeKind.Cylinder;
        shape.Color = Rgba.FromHex(0x8E0F16);
        e.AddComponent<BloodEffect>().pool = pool.Transform;
        return e;
    }

    protected override void OnStarted()
    {
        var spray = GetComponent<ParticleEmitter>();
        if (spray is not null)
        {
            spray.Transform.Position += new Vector3(0, 1f, 0);
            spray.Burst(18);
        }
    }

    protected override void OnFrame()
    {
        if (pool is null || age >= grow) return;
        age += GameTime.Delta;
        float s = size * MathF.Min(1f, age / grow);
        pool.LocalScale = new Vector3(s, 0.01f, s);
        // The pool lies on the ground whatever the spray did.
        pool.Position = new Vector3(pool.Position.X, Transform.Position.Y - 0.98f, pool.Position.Z);
    }
}
