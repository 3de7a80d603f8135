using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The chase camera: behind and above <see cref="target"/> at <see cref="distance"/>, <see cref="height"/> and
/// <see cref="Angle"/> (degrees looking down), pulled in by a sphere sweep so it never ends inside a wall. Mouse look
/// swings it round; <see cref="SwingBackDelay"/> seconds after the mouse rests it swings back behind; backing up, it
/// looks back. It follows the body's drawn (in-between) pose, so 50 Hz physics does not judder in a faster window.
/// <see cref="cameraSwitchView"/> cycles through the vehicle's own views after the chase view.
/// </summary>
public sealed class VehicleCamera : Behaviour
{
    public Transform? target;
    public float distance = 5f, height = 1f, Angle = 20f;

    /// <summary>Other views of the vehicle (children of its root), after the chase view.</summary>
    public List<Transform> cameraViews = new();

    public const float SwingBackDelay = 1.5f;
    public const float Radius = 0.3f;

    /// <summary>Degrees a unit of mouse axis turns the view.</summary>
    public float lookSpeed = 3f;

    /// <summary>−1 is the chase view, else an index in <see cref="cameraViews"/>.</summary>
    public int View { get; private set; } = -1;

    /// <summary>Yaw away from behind the vehicle that mouse look added, degrees.</summary>
    public float LookYaw { get; private set; }

    float yaw;
    bool hasYaw;
    float sinceLook = 99f;
    bool lookingBack;

    public void cameraSwitchView()
    {
        View = View + 1 >= cameraViews.Count ? -1 : View + 1;
    }

    /// <summary>What the right stick fully over reads as mouse movement, a frame.</summary>
    public const float PadLookScale = 1.2f;

    /// <summary>Put it straight behind the target on the next frame, with no swing.</summary>
    public void Snap()
    {
        hasYaw = false;
        LookYaw = 0f;
        LookPitch = 0f;
        View = -1;
    }

    protected override void OnEnabled() => hasYaw = false;

    protected override void OnLateFrame()
    {
        if (target is null || !target.Entity.IsAlive()) return;
        var settings = Engine.Current.Settings;
        float sx = settings.InvertDriveX ? -1f : 1f, sy = settings.InvertDriveY ? -1f : 1f;
        float look = Controls.Axis("Mouse X") * settings.DriveSensitivity * sx;
        float lookUp = Controls.Axis("Mouse Y") * settings.DriveSensitivity * sy;
        // A stick held over turns as far as a quick mouse sweep does each frame.
        look += Controls.Pad(PadAxis.RightX) * settings.PadSensitivity * PadLookScale * sx;
        lookUp += Controls.Pad(PadAxis.RightY) * settings.PadSensitivity * PadLookScale * sy;
        Follow(GameTime.Delta, look, lookUp);
    }

    /// <summary>The target's pose as drawn this frame.</summary>
    public static (Vector3 Position, Quaternion Rotation) DrawnPose(Transform t)
    {
        var rb = t.Entity.GetComponent<Rigidbody>();
        return rb is null ? (t.Position, t.Rotation) : (rb.InterpolatedPosition, rb.InterpolatedRotation);
    }

    /// <summary>Degrees the player has tilted the arm from its own angle: up to look down on the car, down to look ahead.</summary>
    public float LookPitch { get; private set; }

    public const float PitchUp = 35f, PitchDown = -15f;

    /// <summary>
    /// One frame: <paramref name="mouseX"/> is this frame's horizontal look, <paramref name="mouseY"/> its vertical one
    /// (up positive: the view rises, so the arm drops). Both swing back together once the player lets go.
    /// </summary>
    public void Follow(float dt, float mouseX, float mouseY = 0f)
    {
        if (MathF.Abs(mouseY) > 1e-4f)
        {
            LookPitch = Math.Clamp(LookPitch - mouseY * lookSpeed * 0.5f, PitchDown, PitchUp);
            sinceLook = 0f;
        }
        else if (sinceLook >= SwingBackDelay) LookPitch *= MathF.Exp(-4f * dt);
        if (target is null) return;
        var (pos, rot) = DrawnPose(target);
        if (View >= 0 && View < cameraViews.Count && cameraViews[View] is { } v)
        {
            Transform.Position = pos + Vector3.Transform(v.LocalPosition, rot);
            Transform.Rotation = rot * v.LocalRotation;
            return;
        }

        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float heading = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        float speed = 0f;
        if (target.Entity.GetComponent<Rigidbody>() is { } body) speed = Vector3.Dot(body.Velocity, fwd);
        // Look back only once it really backs up, and forward again once it really drives on: no flicker near a stop.
        if (speed < -2f) lookingBack = true;
        else if (speed > 0.5f) lookingBack = false;
        if (lookingBack) heading += 180f;

        if (MathF.Abs(mouseX) > 1e-4f)
        {
            LookYaw = Wrap(LookYaw + mouseX * lookSpeed);
            sinceLook = 0f;
        }
        else
        {
            sinceLook += dt;
            if (sinceLook >= SwingBackDelay) LookYaw *= MathF.Exp(-4f * dt);
        }

        float want = heading + LookYaw;
        if (!hasYaw) { yaw = want; hasYaw = true; }
        // The arm trails the car a little, so a turn shows the car's side, but never more than a quarter turn.
        float lag = Wrap(want - yaw);
        yaw = want - lag * MathF.Exp(-6f * dt);
        if (MathF.Abs(Wrap(want - yaw)) > 90f) yaw = want - MathF.Sign(Wrap(want - yaw)) * 90f;

        Transform.Position = Place(pos, yaw, out var pivot);
        Transform.LookAt(pivot);
    }

    /// <summary>Where the camera goes for an arm at <paramref name="yawDegrees"/>: the sweep stops it short of walls.</summary>
    public Vector3 Place(Vector3 targetPosition, float yawDegrees, out Vector3 pivot)
    {
        pivot = targetPosition + new Vector3(0, height, 0);
        float y = yawDegrees * MathF.PI / 180f, p = (Angle + LookPitch) * MathF.PI / 180f;
        var back = new Vector3(-MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), -MathF.Cos(y) * MathF.Cos(p));
        float reach = distance;
        if (Physics.SphereCast(pivot, Radius, back, out var hit, distance, target?.Entity))
            reach = MathF.Max(0.5f, hit.Distance - Radius * 0.5f);
        return pivot + back * reach;
    }

    static float Wrap(float a)
    {
        a %= 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }
}
