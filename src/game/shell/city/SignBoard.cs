using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>
/// A lettered face of a place's sign: the name it carries, the picture it is painted on, and where it stands and
/// faces, so a look at the place (Tab, F6) can stand in front of it.
/// </summary>
public sealed class SignBoard : Behaviour
{
    public string place = "";
    public Picture? picture;
    public Vector3 centre, facing;
    public float width, height;

    /// <summary>The first face built for a place; the one its tour stop looks at.</summary>
    public bool main;
}
