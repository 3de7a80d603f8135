using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// A wall the player can climb: while the player stands in its trigger, Space starts the climb along the ledge's
/// anchors with the player's <see cref="TransformPathMaker"/>. Until the climbing animation sends its step events,
/// the ledge advances the steps itself every <see cref="stepSeconds"/>.
/// </summary>
public sealed class ClimbableLedge : Behaviour
{
    public List<Vector3> points = new();
    public List<float> pointsTime = new();

    /// <summary>Advance the steps on a timer; the character work turns this off once its animation events call NextState.</summary>
    public bool driveSteps = true;
    public float stepSeconds = 0.7f;

    Entity? playerInside;
    TransformPathMaker? climbing;

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Entity.CompareTag("Player")) playerInside = other.Entity;
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Entity == playerInside) playerInside = null;
    }

    protected override void OnFrame()
    {
        if (playerInside is null || climbing is not null || !Controls.WasPressed(InputAction.Jump)) return;
        StartClimb(playerInside);
    }

    public TransformPathMaker StartClimb(Entity player)
    {
        var path = player.GetComponent<TransformPathMaker>() ?? player.AddComponent<TransformPathMaker>();
        if (path.play) return path;
        path.reference = Transform;
        path.points = points;
        path.pointsTime = pointsTime;
        path.state = 0;
        path.Play();
        climbing = path;
        if (driveSteps) ScheduleRepeating(nameof(Step), stepSeconds, stepSeconds);
        return path;
    }

    void Step()
    {
        if (climbing is null || !climbing.IsAlive() || !climbing.play)
        {
            CancelScheduled(nameof(Step));
            climbing = null;
            return;
        }
        climbing.NextState();
        if (!climbing.play)
        {
            CancelScheduled(nameof(Step));
            climbing = null;
        }
    }
}
