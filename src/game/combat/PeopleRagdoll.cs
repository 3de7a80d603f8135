using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Combat;

/// <summary>The ragdoll switch pedestrians and officers share.</summary>
internal static class PeopleRagdoll
{
    /// <summary>
    /// Every rigid body under <paramref name="root"/> dynamic (falling) when <paramref name="active"/>, kinematic when not;
    /// every collider under it on or off with it. A living person has its bones only as a pose, so falling builds them first.
    /// </summary>
    public static void Set(Entity person, Transform? root, bool active)
    {
        if (root is null) return;
        if (active && person.GetComponent<PersonFigure>() is { HasBones: false } figure)
        {
            figure.MakeBones(root);
        }
        foreach (var rb in root.Entity.GetComponentsInChildren<Rigidbody>(includeInactive: true)) rb.IsKinematic = !active;
        foreach (var c in root.Entity.GetComponentsInChildren<Collider>(includeInactive: true)) c.Enabled = active;
        if (active) Shove(person, root);
    }

    // A fallen person topples backwards, the way it was going carried on a little.
    static void Shove(Entity person, Transform root)
    {
        var carried = person.GetComponent<CharacterMovement>()?.velocity ?? Vector3.Zero;
        var back = -person.Transform.Forward;
        foreach (var rb in root.Entity.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            float height = rb.Transform.Position.Y - person.Transform.Position.Y;
            rb.Velocity = carried * 0.6f + back * (0.8f * height) + Vector3.UnitY * 0.3f;
        }
    }
}
