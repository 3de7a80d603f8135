using System.Numerics;

namespace SmallCity.Platform;

/// <summary>How a tween's values are read: the target, the start, or an offset.</summary>
public enum TweenForm : byte
{
    /// <summary>From the current state to the given values.</summary>
    To,
    /// <summary>Jump to the given values at once, then return to the state before the call.</summary>
    From,
    /// <summary>From the current state by the given offset.</summary>
    By,
}

/// <summary>
/// One tween's state. Records are pooled by <see cref="TweenSystem"/>; <see cref="Generation"/> changes every
/// time a record's tween ends, so handles to an old use go stale instead of reaching the new one.
/// </summary>
internal sealed class TweenRecord
{
    public enum Phase : byte { Free, Waiting, Running, Dead }

    public TweenRecord(TweenSystem system) => System = system;

    public readonly TweenSystem System;
    public int Generation;
    public Phase State;

    public TweenKind Kind;
    public TweenForm Form;
    public Entity Entity = null!;
    public bool Local;
    public bool Unscaled;
    public Easing Easing;
    public TweenLoop Loop;
    public float Duration;
    public double Delay; // seconds still to wait
    public double Elapsed; // seconds since the tween started moving, within the current cycle

    /// <summary>Bit 0 = x, 1 = y, 2 = z: the coordinates the tween writes.</summary>
    public int Axes;
    public Vector3 Given;
    public Vector3 From;
    public Vector3 To;

    public Action? OnUpdate;
    public Action? OnComplete;
    public Action<float>? OnValue;
    public Action? NamedUpdate;
    public Action<float>? NamedValue;
    public Action? NamedComplete;

    // Chain of the live tweens on the same entity.
    public TweenRecord? PrevOnEntity;
    public TweenRecord? NextOnEntity;

    public bool IsLive => State is Phase.Waiting or Phase.Running;

    /// <summary>Drops every reference, so a pooled record keeps neither entities nor callbacks alive.</summary>
    public void Clear()
    {
        State = Phase.Free;
        Entity = null!;
        OnUpdate = OnComplete = NamedUpdate = NamedComplete = null;
        OnValue = NamedValue = null;
        PrevOnEntity = NextOnEntity = null;
    }
}
