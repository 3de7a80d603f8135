using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Frontend;

/// <summary>Makes an interface object spring into place each time it appears, optionally rocking forever after.</summary>
public sealed class ScaleEffectHandler : Behaviour
{
    const float RockAngle = 10f, RockTime = 1f;

    /// <summary>The object's own animation, held still while the scale-in runs. Any behaviour: it is disabled and enabled again.</summary>
    public Behaviour? myAnimator;
    public float scaleTime = 0.5f;
    public float scaleDelay;
    public Vector3 myVector;
    public bool NeedLoopAnim;

    protected override void OnEnabled()
    {
        if (myAnimator is not null) myAnimator.Enabled = false;
        if (Tween.IsRunning(Entity)) Tween.Stop(Entity);
        Transform.LocalScale = Vector3.One;
        Tween.ScaleFrom(Entity, new TweenArgs(myVector)
        {
            Duration = scaleTime,
            Delay = scaleDelay,
            Easing = Easing.Spring,
            Receiver = this,
            CompleteMethod = nameof(onTweenComplete),
        });
        if (NeedLoopAnim)
        {
            Transform.LocalEulerAngles = new Vector3(0, 0, RockAngle);
            Tween.RotateTo(Entity, new TweenArgs { Z = -RockAngle, Duration = RockTime, Loop = TweenLoop.PingPong, Easing = Easing.Linear, Local = true });
        }
    }

    public void onTweenComplete()
    {
        if (myAnimator is not null) myAnimator.Enabled = true;
    }
}
