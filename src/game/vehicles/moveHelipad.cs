using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// An escaping helicopter: the first shot at its mission's target spins the rotor up and sends it off, 30 units ahead
/// over 15 s and, from 13 s, 200 units up over 14 s (the climb takes over the move, so it stops 26 units ahead).
/// When the climb ends it is gone and the level is failed. Our pads stand at street level: a helicopter that went
/// down from one would sink through the street in full view, so the vertical leg climbs away instead, and the run
/// ahead lifts off as it goes (<see cref="LiftOff"/>), over the trees and traffic along the street.
/// </summary>
public abstract class HelipadMover : Behaviour
{
    public const float Ahead = 30f, AheadTime = 15f, Rise = 200f, RiseDelay = 13f, RiseTime = 14f;

    /// <summary>Units the run ahead climbs over its 15 s (it is cut off at 13 s by the climb away, 10.4 up).</summary>
    public const float LiftOff = 12f;

    /// <summary>Degrees the rotor turns each frame while the helicopter flies.</summary>
    public const float RotorStep = 50f;

    public Entity? helipadRotate;
    public bool rotateHeli;

    /// <summary>Every hit on the target: sets off the flight the first time.</summary>
    public void startHelicafter()
    {
        moveThisHelipad();
        rotateHeli = true;
    }

    public void moveThisHelipad()
    {
        if (rotateHeli) return;
        var at = Transform.LocalPosition;
        Tween.MoveTo(Entity, new TweenArgs { Y = at.Y + LiftOff, Z = at.Z + Ahead, Duration = AheadTime, Easing = Easing.Linear, Local = true });
        Tween.MoveTo(Entity, new TweenArgs
        {
            Y = at.Y + Rise, Duration = RiseTime, Delay = RiseDelay, Easing = Easing.Linear, Local = true, OnComplete = hideThis,
        });
    }

    public void hideThis()
    {
        Entity.SetActive(false);
        LevelFail.Instance?.ShowMe("");
    }

    protected override void OnFrame()
    {
        if (!rotateHeli || helipadRotate is null) return;
        var r = helipadRotate.Transform;
        r.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, RotorStep * MathF.PI / 180f) * r.LocalRotation;
    }
}

/// <summary>The helicopter that <see cref="DestroyableObj"/> sets off.</summary>
public sealed class moveHelipad : HelipadMover
{
    static moveHelipad? instance;

    /// <summary>The one that started last.</summary>
    public static moveHelipad? mee => instance.IsAlive() ? instance : null;

    protected override void OnStarted() => instance = this;
}

/// <summary>The helicopter that <see cref="DestroyableObj1"/> sets off.</summary>
public sealed class moveHelipad1 : HelipadMover
{
    static moveHelipad1? instance;

    public static moveHelipad1? mee => instance.IsAlive() ? instance : null;

    protected override void OnStarted() => instance = this;
}
