using SmallCity.Platform;

namespace SmallCity.Frontend;

/// <summary>Makes an interface object drift back and forth forever, also on paused screens.</summary>
public sealed class ObjectTweener : Behaviour
{
#pragma warning disable CS8981 // the scene data names the axis type in lower case
    public enum direction { x = 0, y = 1, z = 2 }
#pragma warning restore CS8981

    // The sideways drift is always this far; pos only sets the y and z drifts.
    const float XSweep = 10f;

    public float _time = 1f;
    public float pos;
    public direction _Directionn;

    protected override void OnEnabled()
    {
        var args = new TweenArgs { Duration = _time, Loop = TweenLoop.PingPong, Easing = Easing.Linear, IgnoreTimeScale = true };
        switch (_Directionn)
        {
            case direction.x: args.X = XSweep; break;
            case direction.y: args.Y = pos; break;
            case direction.z: args.Z = pos; break;
            default: return;
        }
        Tween.MoveBy(Entity, args);
    }
}
