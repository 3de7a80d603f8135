using System.Numerics;

namespace SmallCity.Platform;

/// <summary>What a driver asks of a vehicle in one step: the pedals, the wheel, the handbrake and the nitro.</summary>
public struct VehicleInput
{
    /// <summary>0 … 1.</summary>
    public float Throttle;

    /// <summary>0 … 1; with the vehicle stopped or rolling back it reverses.</summary>
    public float Brake;

    /// <summary>−1 (full left) … 1 (full right), already shaped (built up and centred at the driver's rates).</summary>
    public float Steer;

    public bool Handbrake;
    public bool Nitro;
}

/// <summary>
/// A vehicle as a driver sees it, whoever drives: the player's keys or the traffic AI. The physics controllers of
/// cars, the bike and the boat implement it; traffic and the driving hub only talk to this.
/// </summary>
public interface IDrivable
{
    Vector3 Position { get; }

    /// <summary>The way the vehicle points, flat or not.</summary>
    Vector3 Forward { get; }

    /// <summary>Speed along <see cref="Forward"/> in metres a second; negative while reversing.</summary>
    float ForwardSpeed { get; }

    /// <summary>The input to use from the next physics step on, until the next call.</summary>
    void Drive(in VehicleInput input);
}
