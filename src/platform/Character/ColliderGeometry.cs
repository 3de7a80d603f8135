/*
 * Finds the nearest point of a box, sphere or capsule in world space, working from the collider's
 * transform. A point inside a shape comes back as itself, up to rounding in the box case, so
 * PlayerCharacter.Depenetrate sees a distance near zero and picks its own way out.
 */
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Closest points on collider shapes, for pushing the player's capsule out of what it overlaps.</summary>
internal static class ColliderGeometry
{
    /// <summary>The point of <paramref name="c"/> nearest to <paramref name="p"/>; false for shapes it cannot tell (meshes, bare colliders).</summary>
    public static bool ClosestPoint(Collider c, Vector3 p, out Vector3 closest)
    {
        var t = c.Entity.Transform;
        switch (c)
        {
            case BoxCollider box:
            {
                var local = t.InverseTransformPoint(p) - box.Center;
                var half = box.Size * 0.5f;
                // Clamping in the box's own space lets the transform handle its rotation.
                var clamped = Vector3.Clamp(local, -half, half);
                closest = t.TransformPoint(clamped + box.Center);
                return true;
            }
            case SphereCollider sphere:
            {
                var centre = t.TransformPoint(sphere.Center);
                var s = t.LossyScale;
                // The largest axis wins: radius 0.5 under scale (1, -2, 1) gives 1.
                float r = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                var d = p - centre;
                float len = d.Length();
                // The tiny-length test avoids dividing by zero when the radius is near zero too.
                closest = len <= r || len < 1e-6f ? p : centre + d / len * r;
                return true;
            }
            case CapsuleCollider capsule:
            {
                var s = t.LossyScale;
                float r = capsule.Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                // Half the core segment without its caps: height 1.8 and radius 0.35 unscaled give
                // 0.55. The floor at zero turns a squat capsule into a sphere and keeps
                // Math.Clamp's bounds in order, which would otherwise throw.
                float half = MathF.Max(0, capsule.Height * MathF.Abs(s.Y) * 0.5f - r);
                var centre = t.TransformPoint(capsule.Center);
                var axis = t.Up;
                float along = Math.Clamp(Vector3.Dot(p - centre, axis), -half, half);
                var onAxis = centre + axis * along;
                var d = p - onAxis;
                float len = d.Length();
                closest = len <= r || len < 1e-6f ? p : onAxis + d / len * r;
                return true;
            }
        }
        closest = p;
        return false;
    }
}
