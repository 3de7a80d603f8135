using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// Our world is left-handed (+X right, +Y up, +Z forward); OpenGL's is right-handed with the camera looking down −Z.
/// Mirroring Z on the way in turns one into the other, so the picture comes out the right way round.
/// Matrices here follow System.Numerics (row vectors, p * M) unless they say they are for rlgl.
/// </summary>
internal static class RenderMath
{
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// The model matrix to hand rlgl for an object at <paramref name="world"/>, for meshes authored in OpenGL's
    /// local axes. Mirroring on both sides keeps the handedness, so triangle winding survives.
    /// rlgl multiplies column vectors, hence the transpose.
    /// </summary>
    public static Matrix4x4 ModelForRlgl(in Matrix4x4 world) => Matrix4x4.Transpose(MirrorZ * world * MirrorZ);

    /// <summary>Where the camera at <paramref name="cameraWorld"/> stands, what it looks at and its up, in OpenGL's axes.</summary>
    public static (Vector3 Position, Vector3 Target, Vector3 Up) CameraForGl(in Matrix4x4 cameraWorld)
    {
        var position = cameraWorld.Translation;
        var forward = SafeNormalize(Vector3.TransformNormal(Vector3.UnitZ, cameraWorld), Vector3.UnitZ);
        var up = SafeNormalize(Vector3.TransformNormal(Vector3.UnitY, cameraWorld), Vector3.UnitY);
        return (ToGl(position), ToGl(position + forward), ToGl(up));
    }

    /// <summary>Turns local normals (in our axes) into world normals, also under non-uniform scale.</summary>
    public static Matrix4x4 NormalMatrix(in Matrix4x4 world)
    {
        if (!Matrix4x4.Invert(world, out var inverse)) return world;
        return Matrix4x4.Transpose(inverse);
    }

    /// <summary>A mirroring transform (an odd number of negative scales) flips which side of a triangle faces out.</summary>
    public static bool FlipsWinding(in Matrix4x4 world) => world.GetDeterminant() < 0;

    static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : fallback;
}
