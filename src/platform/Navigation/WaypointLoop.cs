using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Goes round its waypoints in a loop at a steady speed, facing where it goes: what the stand-in cars and people do
/// until traffic and pedestrians find their own way. Give it a kinematic body, so physics sees it move.
/// </summary>
public sealed class WaypointLoop : Behaviour
{
    public Vector3[] waypoints = [];
    public float speed = 8f;
    public int index;

    /// <summary>Height of the entity's origin above the waypoints (half a body, for boxes and capsules centred on it).</summary>
    public float lift;

    /// <summary>
    /// Puts a loop on <paramref name="e"/> and the object <paramref name="fraction"/> of the way round it (0…1, by
    /// waypoint count), heading for the next waypoint.
    /// </summary>
    public static WaypointLoop StartOn(Entity e, Vector3[] path, float fraction, float lift, float speed)
    {
        var loop = e.AddComponent<WaypointLoop>();
        loop.waypoints = path;
        loop.speed = speed;
        loop.lift = lift;
        int seg = Math.Min(path.Length - 1, (int)(fraction * path.Length));
        var a = path[seg];
        var b = path[(seg + 1) % path.Length];
        float t = fraction * path.Length - seg;
        e.Transform.Position = Vector3.Lerp(a, b, t) + new Vector3(0, lift, 0);
        loop.index = (seg + 1) % path.Length;
        return loop;
    }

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
