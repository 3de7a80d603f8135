/*
 * Keeps an entity's pose relative to its parent and derives the world pose on demand by walking up
 * the parent links. Local position, rotation and scale are the stored truth; world setters convert
 * into the parent's space and write the local values. The world matrix is cached, and a change
 * marks the transform and its subtree dirty so the next read rebuilds it. Parent and child links
 * mirror each other, so code that changes one side must change the other.
 */
using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Position, rotation and scale of an entity relative to its parent, with ordered children.
/// Axes: +X right, +Y up, +Z forward. Angles in the Euler helpers are degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Transform? parent;
    /// <summary>
    /// List order is sibling order, which Find, FindDeep and SiblingIndex rely on.
    /// </summary>
    readonly List<Transform> children = new();
    Matrix4x4 world = Matrix4x4.Identity;
    bool worldDirty = true;

    internal Transform(Entity entity) => Entity = entity;

    public Entity Entity { get; }
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Kept at unit length because the matrix and direction code treats it as a pure rotation.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEulerDegrees(localRotation);
        set => LocalRotation = MathUtil.FromEulerDegrees(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (worldDirty)
            {
                // Vectors are rows here, so the leftmost matrix acts first: scale, rotate,
                // translate, then the parent's matrix. Swapping factors would, for example, let
                // the rotation swing the position around the parent.
                var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                            Matrix4x4.CreateTranslation(localPosition);
                world = parent is null ? local : local * parent.LocalToWorld;
                worldDirty = false;
            }
            return world;
        }
    }

    public Vector3 Position
    {
        get => parent is null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorld);
        set
        {
            if (parent is null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(parent.LocalToWorld, out var inverse);
                // Undoes the parent's full matrix, scale included: under an unrotated parent at x
                // = 10 with scale 2, world x = 14 is stored as 2.
                LocalPosition = Vector3.Transform(value, inverse);
            }
        }
    }

    public Quaternion Rotation
    {
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        // Quaternion products apply the right factor first, the reverse of the matrices above.
        // With the parent turned 90° about Y, a world turn of 120° is stored as 30°.
        set => LocalRotation = parent is null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEulerDegrees(Rotation);
        set => Rotation = MathUtil.FromEulerDegrees(value);
    }

    /// <summary>Scale in world space, ignoring any skew from rotated parents.</summary>
    public Vector3 LossyScale => parent is null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 worldPoint)
    {
        Matrix4x4.Invert(LocalToWorld, out var inverse);
        return Vector3.Transform(worldPoint, inverse);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// The offset is rotated but not scaled, so it is a distance in world units even under a scaled
    /// parent.
    /// </summary>
    public void Translate(Vector3 offset, bool inLocalAxes = true) =>
        Position += inLocalAxes ? TransformDirection(offset) : offset;

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        // Closer than about a millionth of a unit there is no usable direction, so the rotation
        // stays as it was.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (or to the root), keeping its world pose
    /// unless <paramref name="keepWorldPose"/> is false. The entity joins the parent's scene.
    /// </summary>
    public void SetParent(Transform? newParent, bool keepWorldPose = true)
    {
        if (newParent == parent) return;
        // Starts at the new parent itself, so a transform is also refused as its own parent. A
        // loop would make the upward walks endless.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"{Entity.Name} cannot become a child of its own descendant.");

        // The world pose must be read before the links change, since these getters go through the
        // current parent.
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (keepWorldPose)
        {
            // The setters now convert through the new parent, giving local values that reproduce
            // the saved pose.
            Position = pos;
            Rotation = rot;
            // A world scale of 6 under a parent of scale 2 becomes 3 locally. This writes the
            // field directly and relies on the MarkDirty below.
            localScale = newParent is null ? scale : Divide(scale, newParent.LossyScale);
        }
        // Needed even when the local values are kept, because the same values under another parent
        // give another world matrix.
        MarkDirty();
        Entity.OnParentChanged();
    }

    /// <summary>
    /// A zero divisor gives 0 for that axis instead of infinity or NaN.
    /// </summary>
    static Vector3 Divide(Vector3 a, Vector3 b) =>
        new(b.X == 0 ? 0 : a.X / b.X, b.Y == 0 ? 0 : a.Y / b.Y, b.Z == 0 ? 0 : a.Z / b.Z);

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // The first match in sibling order is taken, with no backtracking: if two children are
            // named Body and only the second has an Arm, "Body/Arm" gives null.
            foreach (var c in current.children)
                if (c.Entity.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Depth-first search of the whole subtree for a descendant named <paramref name="name"/>.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in children)
        {
            // A child is tested before its own subtree, and that subtree before the next sibling;
            // the starting transform is not tested.
            if (c.Entity.Name == name) return c;
            var found = c.FindDeep(name);
            if (found is not null) return found;
        }
        return null;
    }

    public int SiblingIndex
    {
        get => parent is null ? Entity.Scene?.RootIndex(Entity) ?? 0 : parent.children.IndexOf(this);
        set
        {
            if (parent is null) { Entity.Scene?.SetRootIndex(Entity, value); return; }
            parent.children.Remove(this);
            // The clamp uses the count after removal, so the value is the final index: in A, B, C,
            // setting A to 1 gives B, A, C, and int.MaxValue means last.
            parent.children.Insert(Math.Clamp(value, 0, parent.children.Count), this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself, and deeper
        // descendants count too.
        for (var p = this; p is not null; p = p.parent) if (p == other) return true;
        return false;
    }

    /// <summary>
    /// Cuts the links only: the local values stay and Entity.OnParentChanged is not called, unlike
    /// in SetParent.
    /// </summary>
    internal void DetachFromParentSilently()
    {
        parent?.children.Remove(this);
        parent = null;
    }

    void MarkDirty()
    {
        // Only a dirty leaf can stop here. A dirty transform with children still passes the mark
        // down.
        if (worldDirty && children.Count == 0) return;
        worldDirty = true;
        foreach (var c in children) c.MarkDirty();
    }
}
