using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// Carries the player along a climb: one anchor per climbing step, given in the frame of <see cref="reference"/>
/// (x along its right, z along its forward) with y an absolute world height. The climbing logic calls
/// <see cref="Play"/>, <see cref="NextState"/> and <see cref="Reset"/>; while playing the player's body is kinematic.
/// </summary>
public sealed class TransformPathMaker : Behaviour
{
    public bool play;
    public Transform? reference;
    Rigidbody? rb;
    public int state;
    public List<Vector3> points = new();
    public List<float> pointsTime = new();
    Vector3 correctPosition;

    public Vector3 CurrentAnchor => correctPosition;

    protected override void OnStarted() => rb ??= GetComponent<Rigidbody>();

    /// <summary>The world position of anchor offset <paramref name="p"/> in the frame of <paramref name="reference"/>.</summary>
    public static Vector3 AnchorPosition(Transform reference, Vector3 p)
    {
        var s = reference.Position + reference.Right * p.X + new Vector3(0, p.Y, 0) + reference.Forward * p.Z;
        return new Vector3(s.X, p.Y, s.Z);
    }

    void CorrectPosition()
    {
        if (reference is null || state >= points.Count) return;
        correctPosition = AnchorPosition(reference, points[state]);
    }

    public void Play()
    {
        if (play) return;
        if (reference is null || points.Count == 0)
        {
            Log.Error($"{Entity.Name}: a climb path needs a reference and at least one anchor.");
            return;
        }
        rb ??= GetComponent<Rigidbody>();
        CorrectPosition();
        if (rb is not null) rb.IsKinematic = true;
        play = true;
    }

    public void NextState()
    {
        if (state < points.Count) state++;
        if (state < points.Count) CorrectPosition();
        else Reset();
    }

    public void Reset()
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb is not null) rb.IsKinematic = false;
        play = false;
        state = 0;
    }

    protected override void OnFrame()
    {
        if (!play || state >= points.Count) return;
        // A rate times a long frame can pass 1; never overshoot the anchor.
        float t = state < pointsTime.Count ? pointsTime[state] * GameTime.Delta : 1f;
        Transform.Position = Vector3.Lerp(Transform.Position, correctPosition, MathF.Min(1f, t));
    }
}
