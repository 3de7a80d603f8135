namespace SmallCity.Platform;

/// <summary>
/// Turns on/off keys into a driver's input: the wheel turns in at a set rate, comes back to the centre faster than it
/// turned in, and turns less the faster the vehicle goes; W drives, S brakes and then reverses once the vehicle has
/// stopped (the vehicle does the reversing). Pure: one call a step, nothing else read.
/// </summary>
public sealed class SteeringShaper
{
    /// <summary>Full lock in this many seconds from the centre.</summary>
    public float BuildTime = 0.35f;

    /// <summary>Back to the centre from full lock in this many seconds.</summary>
    public float ReturnTime = 0.15f;

    /// <summary>Multiplies the rates: the player's sensitivity setting.</summary>
    public float Sensitivity = 1f;

    /// <summary>The most the wheel turns at <see cref="NarrowSpeed"/> and above, as a fraction of full lock.</summary>
    public float HighSpeedLimit = 0.35f;

    /// <summary>Metres a second at which the limit is fully narrowed (it narrows evenly from a standstill).</summary>
    public float NarrowSpeed = 30f;

    /// <summary>The steer value given last, −1 … 1.</summary>
    public float Steer { get; private set; }

    /// <summary>The largest steer allowed at <paramref name="speed"/> (metres a second, either way).</summary>
    public float Limit(float speed)
    {
        float t = Math.Clamp(MathF.Abs(speed) / NarrowSpeed, 0f, 1f);
        return 1f + (HighSpeedLimit - 1f) * t;
    }

    /// <summary>
    /// One step of <paramref name="dt"/> seconds. <paramref name="steerKeys"/> is −1 (left), 0 or 1 (right), or a
    /// stick's value; <paramref name="driveKeys"/> 1 for W, −1 for S.
    /// </summary>
    public VehicleInput Update(float dt, float steerKeys, float driveKeys, float speed, bool handbrake = false, bool nitro = false)
    {
        steerKeys = Math.Clamp(steerKeys, -1f, 1f);
        float limit = Limit(speed);
        float target = steerKeys * limit;
        float s = MathF.Max(Sensitivity, 0.01f);
        float build = dt * s / MathF.Max(BuildTime, 1e-3f);
        float back = dt * s / MathF.Max(ReturnTime, 1e-3f);
        float steer = Steer;
        // Moving towards the centre (letting go, or turning the other way) uses the faster return rate until it crosses.
        if (steer != 0f && (target == 0f || MathF.Sign(target) != MathF.Sign(steer) || MathF.Abs(target) < MathF.Abs(steer)))
        {
            float toward = MathF.Sign(target) == MathF.Sign(steer) && target != 0f ? target : 0f;
            steer = MathF.Abs(steer - toward) <= back + 1e-5f ? toward : steer - MathF.Sign(steer - toward) * back;
        }
        else
        {
            steer = MathF.Abs(target - steer) <= build + 1e-5f ? target : steer + MathF.Sign(target - steer) * build;
        }
        Steer = Math.Clamp(steer, -limit, limit);

        driveKeys = Math.Clamp(driveKeys, -1f, 1f);
        return new VehicleInput
        {
            Throttle = MathF.Max(driveKeys, 0f),
            Brake = MathF.Max(-driveKeys, 0f),
            Steer = Steer,
            Handbrake = handbrake,
            Nitro = nitro,
        };
    }

    public void Reset() => Steer = 0f;
}
