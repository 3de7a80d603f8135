namespace SmallCity.Platform;

/// <summary>
/// The engine and gearbox of a vehicle, without the body: revs, a torque curve, an automatic gearbox (the default)
/// or a manual one, reverse, and the power shift (nitro). The vehicle tells it how fast the driven wheels turn and
/// reads back the force it may push them with.
/// </summary>
public sealed class Drivetrain
{
    /// <summary>Engine torque as a fraction of the peak, every 1000 rpm from 0.</summary>
    static readonly float[] TorqueCurve = { 0.55f, 0.62f, 0.78f, 0.92f, 1f, 0.97f, 0.88f, 0.62f };

    public float IdleRevs = 900f;
    public float RedLine = 6500f;
    // Just past the peak of the curve: the automatic is in second by town speed (about 40 km/h), and with the gears
    // spaced as below the next one lands above the downshift revs, so it does not hunt.
    public float UpshiftRevs = 4300f;
    public float DownshiftRevs = 2500f;

    /// <summary>The revs the clutch lets the engine reach while the wheels are still slow (a launch).</summary>
    public float LaunchRevs = 2600f;

    /// <summary>Newton metres at the top of the curve.</summary>
    public float PeakTorque = 320f;

    public float[] Ratios = { 3.4f, 2.3f, 1.7f, 1.25f, 0.94f };
    public float ReverseRatio = 3.3f;
    public float FinalDrive = 3.9f;

    /// <summary>Seconds without drive while the automatic changes gear.</summary>
    public float ShiftTime = 0.18f;

    /// <summary>Power shift: how much the engine's torque grows while it burns, and how fast it burns and comes back (a second).</summary>
    public float NitroBoost = 1.6f, NitroDrain = 25f, NitroRecharge = 6f;

    /// <summary>Set while the driven wheels are held (the handbrake): they read stopped, which is not the car's speed.</summary>
    public bool HoldGear { get; set; }

    /// <summary>Seconds after going up in which the automatic will not come back down (a launch's wheelspin ends as it shifts).</summary>
    public float UpshiftHold = 0.8f;

    int gear = 1;
    float shiftTimer, sinceUpshift = 10f, powerShift = 100f;

    /// <summary>−1 reverse, 0 neutral, 1 … <see cref="GearCount"/>.</summary>
    public int Gear
    {
        get => gear;
        set => gear = Math.Clamp(value, -1, GearCount);
    }

    public int GearCount => Ratios.Length;

    /// <summary>The gearbox chooses the gear (the default); a manual one stays where the driver puts it.</summary>
    public bool Automatic { get; set; } = true;

    /// <summary>Engine revolutions a minute.</summary>
    public float Revs { get; private set; } = 900f;

    /// <summary>0 … 100: what is left of the nitro.</summary>
    public float PowerShift
    {
        get => powerShift;
        set => powerShift = Math.Clamp(value, 0f, 100f);
    }

    /// <summary>True while the nitro burns (for its sound and flame).</summary>
    public bool NitroActive { get; private set; }

    /// <summary>True between gears, while the automatic changes.</summary>
    public bool Shifting => shiftTimer > 0f;

    public float Ratio => gear switch
    {
        0 => 0f,
        < 0 => -ReverseRatio,
        _ => Ratios[gear - 1],
    };

    /// <summary>The curve at <paramref name="revs"/>, 0 … 1, nothing past the red line.</summary>
    public float TorqueFraction(float revs)
    {
        if (revs >= RedLine) return 0f;
        float x = Math.Clamp(revs / 1000f, 0f, TorqueCurve.Length - 1.001f);
        int i = (int)x;
        return TorqueCurve[i] + (TorqueCurve[i + 1] - TorqueCurve[i]) * (x - i);
    }

    /// <summary>Manual gearbox: one gear up (neutral to first, reverse to neutral).</summary>
    public void ShiftUp()
    {
        if (gear < GearCount) gear++;
    }

    /// <summary>Manual gearbox: one gear down (first to neutral, neutral to reverse).</summary>
    public void ShiftDown()
    {
        if (gear > -1) gear--;
    }

    /// <summary>
    /// One step: revs from the wheels, the automatic's choice of gear, the nitro. <paramref name="wheelRpm"/> is how fast the
    /// driven wheels turn (negative backwards), <paramref name="grounded"/> whether any of them grips. Returns the torque
    /// at the driven wheels' axle in newton metres (negative drives backwards).
    /// </summary>
    public float Step(float dt, float throttle, bool nitro, float wheelRpm, bool grounded)
    {
        throttle = Math.Clamp(throttle, 0f, 1f);
        sinceUpshift += dt;
        if (Automatic && gear > 0 && !Shifting && !HoldGear) ChooseGear(wheelRpm);
        if (shiftTimer > 0f) shiftTimer = MathF.Max(0f, shiftTimer - dt);

        NitroActive = nitro && throttle > 0.1f && powerShift > 0f && gear > 0;
        if (NitroActive) PowerShift -= NitroDrain * dt;
        else if (!nitro) PowerShift += NitroRecharge * dt;

        float free = IdleRevs + throttle * (RedLine - IdleRevs);
        float target;
        if (gear == 0 || Shifting || !grounded) target = Shifting ? Revs * 0.985f : free;
        else
        {
            float fromWheels = MathF.Abs(wheelRpm * Ratio * FinalDrive);
            // The clutch slips until the wheels carry the engine past the launch revs.
            float slipping = IdleRevs + throttle * (LaunchRevs - IdleRevs);
            target = MathF.Max(fromWheels, slipping);
        }
        // Revs follow quickly but not in one step, so the needle and the engine note do not jump.
        float rate = 1f - MathF.Exp(-dt * 14f);
        Revs = Math.Clamp(Revs + (target - Revs) * rate, 0f, RedLine + 300f);

        if (gear == 0 || Shifting) return 0f;
        float torque = PeakTorque * TorqueFraction(Revs) * throttle * (NitroActive ? NitroBoost : 1f);
        return torque * Ratio * FinalDrive;
    }

    void ChooseGear(float wheelRpm)
    {
        float perGear = MathF.Abs(wheelRpm) * FinalDrive;
        // Up only where the next gear would not fall straight back below the downshift (a spinning wheel at a launch
        // reads fast: without this the box would go up and at once back down).
        if (gear < GearCount && perGear * Ratios[gear - 1] > UpshiftRevs && perGear * Ratios[gear] > DownshiftRevs * 1.1f)
        {
            Change(gear + 1);
            sinceUpshift = 0f;
        }
        else if (gear > 1 && perGear * Ratios[gear - 1] < DownshiftRevs && sinceUpshift >= UpshiftHold) Change(gear - 1);
    }

    void Change(int to)
    {
        gear = to;
        shiftTimer = ShiftTime;
    }
}
