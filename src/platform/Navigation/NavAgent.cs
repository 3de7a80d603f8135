using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Steers an object along a path on the scene's navigation surface. The agent does not move the object itself: the
/// character movement component does, from <see cref="desiredVelocity"/>; with <see cref="updatePosition"/> the
/// agent's own position follows the object's every frame.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float speed = 1.5f;
    public float radius = 0.35f;
    public float stoppingDistance;
    public bool updateRotation = true;
    public bool updatePosition = true;

    readonly List<Vector3> corners = new(8);
    int corner;
    Vector3 destinationPoint;
    Vector3 velocity;

    public Vector3 destination
    {
        get => destinationPoint;
        set
        {
            destinationPoint = value;
            var mesh = NavMesh.Active;
            corner = 0;
            if (mesh is null || !mesh.CalculatePath(Transform.Position, value, corners)) corners.Clear();
            else corner = 1;
        }
    }

    /// <summary>Whether a path is still being worked out.</summary>
    public bool pathPending => false;

    public bool hasPath => corners.Count > 0 && corner < corners.Count;

    /// <summary>What is left to walk along the path; 0 without one.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            float d = Flat(corners[corner] - Transform.Position).Length();
            for (int i = corner + 1; i < corners.Count; i++) d += Flat(corners[i] - corners[i - 1]).Length();
            return d;
        }
    }

    /// <summary>Where the agent wants to go, at <see cref="speed"/>, this frame.</summary>
    public Vector3 desiredVelocity => velocity;

    protected override void OnFrame()
    {
        velocity = Vector3.Zero;
        if (!hasPath) return;
        var to = Flat(corners[corner] - Transform.Position);
        if (to.Length() < 0.2f && ++corner >= corners.Count) return;
        to = Flat(corners[corner] - Transform.Position);
        float len = to.Length();
        if (len > 1e-4f && remainingDistance > stoppingDistance) velocity = to / len * speed;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}

/// <summary>Something agents steer round (a standing officer, a parked object). Radius in metres.</summary>
public sealed class NavObstacle : Behaviour
{
    public float radius = 0.4f;
}
