/*
 * Restores the object's resting place each time it is enabled, then starts a tween that brings it
 * there from a point defaultValue away on the side _moveMode names.
 */
using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Frontend;

public enum eMOVE_MODE { Up = 0, Down = 1, Left = 2, Right = 3 }

/// <summary>Makes an interface object slide into its place from one side each time it appears.</summary>
public sealed class MoveEffectHandler : Behaviour
{
    public eMOVE_MODE _moveMode;
    public float moveTime = 0.5f;
    public float moveDelay;
    public float defaultValue = 1000;
    public Vector3 _InitialPosition;

    protected override void OnEnabled()
    {
        // The first activation fixes the resting place.
        if (_InitialPosition == Vector3.Zero) _InitialPosition = Transform.LocalPosition;
        // A slide cut short by disabling could still be running; it must end before the position
        // is reset, or it would keep moving the object.
        if (Tween.IsRunning(Entity)) Tween.Stop(Entity);
        Transform.LocalPosition = _InitialPosition;

        // Read after the reset, so the offset counts from the resting place: at world Y 300, Up
        // starts at 1300 by default.
        var at = Transform.Position;
        var args = new TweenArgs { Duration = moveTime, Delay = moveDelay };
        switch (_moveMode)
        {
            case eMOVE_MODE.Up: args.Y = at.Y + defaultValue; break;
            case eMOVE_MODE.Down: args.Y = at.Y - defaultValue; break;
            case eMOVE_MODE.Left: args.X = at.X - defaultValue; break;
            case eMOVE_MODE.Right: args.X = at.X + defaultValue; break;
            default: return;
        }
        Tween.MoveFrom(Entity, args);
    }
}
