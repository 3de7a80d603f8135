using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>
/// Stands in for a car or a pedestrian until traffic and people exist: walks its waypoints in a loop at a steady
/// speed, facing where it goes. Its body is kinematic, so physics sees it move.
/// </summary>
public sealed class PlaceholderMover : Behaviour
{
    public Vector3[] waypoints = [];
    public float speed = 8f;
    public int index;

    /// <summary>Height of the entity's origin above the waypoints (half a body, for boxes and capsules centred on it).</summary>
    public float lift;

    protected override void OnStarted()
    {
        if (waypoints.Length > 0) Face(waypoints[index % waypoints.Length]);
    }

    protected override void OnFrame()
    {
        if (waypoints.Length < 2) return;
        var pos = Transform.Position;
        float step = speed * GameTime.Delta;
        for (int guard = waypoints.Length; step > 0f && guard > 0; guard--)
        {
            var target = waypoints[index] + new Vector3(0, lift, 0);
            var to = target - pos;
            float dist = to.Length();
            if (dist > step)
            {
                pos += to * (step / dist);
                break;
            }
            pos = target;
            step -= dist;
            index = (index + 1) % waypoints.Length;
            Face(waypoints[index]);
        }
        Transform.Position = pos;
    }

    void Face(Vector3 target)
    {
        var d = target + new Vector3(0, lift, 0) - Transform.Position;
        if (d.X * d.X + d.Z * d.Z < 1e-6f) return;
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
    }
}
