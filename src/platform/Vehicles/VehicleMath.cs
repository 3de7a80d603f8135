using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace SmallCity.Platform;

internal static class VehicleMath
{
    /// <summary>The spin an angular impulse (world axes) gives the body: through its inverse inertia in its own axes.</summary>
    public static Vector3 InverseInertia(JBody body, Quaternion rot, Vector3 angularImpulse)
    {
        var local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(rot));
        var i = body.InverseInertia;
        var scaled = new Vector3(
            i.M11 * local.X + i.M12 * local.Y + i.M13 * local.Z,
            i.M21 * local.X + i.M22 * local.Y + i.M23 * local.Z,
            i.M31 * local.X + i.M32 * local.Y + i.M33 * local.Z);
        return Vector3.Transform(scaled, rot);
    }
}
