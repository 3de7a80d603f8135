using System.Numerics;

namespace SmallCity.Platform;

/// <summary>What a tween drives. A new move, scale or rotate tween replaces a running one of the same kind on its entity.</summary>
public enum TweenKind : byte { Move, Scale, Rotate, Value }

/// <summary>How a tween repeats.</summary>
public enum TweenLoop : byte
{
    /// <summary>Play once, then complete.</summary>
    None,
    /// <summary>Forward, then backward, forever.</summary>
    PingPong,
    /// <summary>Forward, jumping back to the start each time, forever.</summary>
    Loop,
}

/// <summary>
/// The parameters of a tween. A set holds no state of a running tween, so one set can be built once
/// (pages build theirs when they are set up) and start any number of tweens later; changing it afterwards
/// does not affect tweens already started.
/// </summary>
/// <remarks>
/// <see cref="X"/>, <see cref="Y"/> and <see cref="Z"/> are the tween's values: the target of a "to" tween,
/// the start of a "from" tween, the offset of a "by" tween. An axis left unset is not touched, so a set with
/// only <see cref="Y"/> moves the object up and down and leaves x and z to whatever else moves them.
/// </remarks>
public sealed class TweenArgs
{
    public TweenArgs() { }

    /// <summary>A set with all three axis values.</summary>
    public TweenArgs(Vector3 values) => SetValues(values);

    public float? X { get; set; }
    public float? Y { get; set; }
    public float? Z { get; set; }

    /// <summary>Seconds from start to end (one sweep for looping tweens). Zero jumps to the end on the first update.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Seconds to wait before the tween starts moving, on the tween's own clock.</summary>
    public float Delay { get; set; }

    public Easing Easing { get; set; } = Easing.OutExpo;

    public TweenLoop Loop { get; set; }

    /// <summary>
    /// Positions and angles relative to the parent instead of the world. Scale tweens always work on the local scale.
    /// </summary>
    public bool Local { get; set; }

    /// <summary>Run on unscaled time, so the tween keeps going while the game is paused (time scale 0).</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>
    /// The behaviour whose methods <see cref="UpdateMethod"/> and <see cref="CompleteMethod"/> name. When null,
    /// the first behaviour on the tweened entity that has the method is used.
    /// </summary>
    public Behaviour? Receiver { get; set; }

    /// <summary>
    /// Method called after every step. Parameterless; a value tween may name a method taking the value as one float.
    /// </summary>
    public string? UpdateMethod { get; set; }

    /// <summary>Parameterless method called once when the tween ends on its end value (never for looping tweens).</summary>
    public string? CompleteMethod { get; set; }

    /// <summary>Called after every step, after the value is applied.</summary>
    public Action? OnUpdate { get; set; }

    /// <summary>Called once after the end value is applied.</summary>
    public Action? OnComplete { get; set; }

    /// <summary>A value tween's receiver of each new value.</summary>
    public Action<float>? OnValue { get; set; }

    /// <summary>Sets all three axis values.</summary>
    public TweenArgs SetValues(Vector3 values)
    {
        X = values.X;
        Y = values.Y;
        Z = values.Z;
        return this;
    }

    /// <summary>Clears the axis values, so none is touched.</summary>
    public TweenArgs ClearValues()
    {
        X = Y = Z = null;
        return this;
    }

    /// <summary>An independent copy, for a set that differs from this one in a value or two.</summary>
    public TweenArgs Clone() => (TweenArgs)MemberwiseClone();
}
