using System.Numerics;

namespace SmallCity.Platform;

public enum RagdollState { animated, ragdolled }

/// <summary>
/// Switches the player between its animated body and a falling ragdoll of bone bodies. A ragdoll that is not dead gets
/// up again after <see cref="getUpDelay"/> seconds.
/// </summary>
public sealed class RagdollHelper : Behaviour
{
    public RagdollState state = RagdollState.animated;
    public float getUpDelay = 3f;

    public PlayerCharacter? player;
    public Ragdoll? ragdoll;
    public Animator? animator;

    /// <summary>Raised when the player falls into ragdoll (the climb path resets on it).</summary>
    public event Action? FellIntoRagdoll;

    readonly List<(Transform Bone, Vector3 Position, Quaternion Rotation)> restPose = new();

    public bool IsRagdoll => state == RagdollState.ragdolled;

    protected override void OnCreated()
    {
        player ??= GetComponent<PlayerCharacter>();
        ragdoll ??= Entity.GetComponentInChildren<Ragdoll>(true);
        animator ??= Entity.GetComponentInChildren<Animator>(true);
        if (ragdoll is null) return;
        foreach (var rb in ragdoll.Bones) restPose.Add((rb.Transform, rb.Transform.LocalPosition, rb.Transform.LocalRotation));
    }

    /// <summary>Into ragdoll when animated, back on the feet when ragdolled.</summary>
    public void ToggleRagdoll()
    {
        if (state == RagdollState.animated) Fall();
        else GetUp();
    }

    void Fall()
    {
        state = RagdollState.ragdolled;
        if (animator is not null) animator.Enabled = false;
        var carried = player?.velocity ?? Vector3.Zero;
        if (ragdoll is not null)
        {
            ragdoll.SetKinematic(false);
            ragdoll.SetCollidersEnabled(true);
            foreach (var rb in ragdoll.Bones) rb.Velocity = carried;
        }
        player?.OnRagdoll(true);
        FellIntoRagdoll?.Invoke();
        CancelScheduled(nameof(GetUpIfAlive));
        Schedule(nameof(GetUpIfAlive), getUpDelay);
    }

    void GetUpIfAlive()
    {
        if (state == RagdollState.ragdolled && player is { dead: false }) GetUp();
    }

    void GetUp()
    {
        state = RagdollState.animated;
        CancelScheduled(nameof(GetUpIfAlive));
        // Stand where the hips came to rest.
        Vector3 hips = ragdoll is { Bones.Count: > 0 } ? ragdoll.Bones[0].Transform.Position : Transform.Position;
        if (ragdoll is not null)
        {
            ragdoll.SetCollidersEnabled(false);
            ragdoll.SetKinematic(true);
            foreach (var rb in ragdoll.Bones) rb.Velocity = Vector3.Zero;
        }
        foreach (var (bone, pos, rot) in restPose)
        {
            bone.LocalPosition = pos;
            bone.LocalRotation = rot;
        }
        var at = new Vector3(hips.X, Transform.Position.Y, hips.Z);
        if (Physics.Raycast(hips + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 4f, Entity)) at.Y = hit.Point.Y;
        Transform.Position = at;
        if (animator is not null) animator.Enabled = true;
        player?.OnRagdoll(false);
    }
}
