using System.Numerics;

namespace SmallCity.Platform;

/// <summary>The six planes around what a camera sees, in our world axes; each keeps the side facing inward.</summary>
public readonly struct Frustum
{
    readonly Vector4 left, right, bottom, top, near, far;

    Frustum(in Matrix4x4 m)
    {
        // Planes straight from the view-projection matrix (row vectors: the columns are the clip coordinates).
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        left = c4 + c1;
        right = c4 - c1;
        bottom = c4 + c2;
        top = c4 - c2;
        near = c3; // depth runs 0…1 in these projections
        far = c4 - c3;
    }

    /// <summary>From a view-projection matrix that takes world points (row vectors) to clip space with depth 0…1.</summary>
    public static Frustum FromMatrix(in Matrix4x4 viewProjection) => new(viewProjection);

    public static Frustum Of(Camera camera, float aspect)
    {
        var t = camera.Transform;
        var view = ViewOf(t.Rotation, t.Position);
        return new Frustum(view * Projection(camera, aspect));
    }

    /// <summary>World to camera axes (+Z ahead, +Y up, +X right), ignoring the camera's scale.</summary>
    public static Matrix4x4 ViewOf(Quaternion rotation, Vector3 position)
    {
        var world = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        Matrix4x4.Invert(world, out var view);
        return view;
    }

    /// <summary>The same volume the window's projection shows, in our left-handed camera axes.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        float near = MathF.Max(camera.Near, 0.001f), far = MathF.Max(camera.Far, near + 0.01f);
        aspect = aspect > 0 ? aspect : 1f;
        if (camera.Orthographic)
        {
            float h = MathF.Max(camera.OrthographicSize, 0.001f) * 2f;
            return Matrix4x4.CreateOrthographicLeftHanded(h * aspect, h, near, far);
        }
        float fov = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad;
        return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, aspect, near, far);
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds b)
    {
        if (b.IsEmpty) return false;
        return Inside(left, b) && Inside(right, b) && Inside(bottom, b) && Inside(top, b) && Inside(near, b) && Inside(far, b);
    }

    public bool Contains(Vector3 p) => Intersects(new Bounds(p, p));

    static bool Inside(Vector4 plane, in Bounds b)
    {
        // The box corner farthest along the plane's inward normal.
        float x = plane.X >= 0 ? b.Max.X : b.Min.X;
        float y = plane.Y >= 0 ? b.Max.Y : b.Min.Y;
        float z = plane.Z >= 0 ? b.Max.Z : b.Min.Z;
        return plane.X * x + plane.Y * y + plane.Z * z + plane.W >= 0;
    }
}
