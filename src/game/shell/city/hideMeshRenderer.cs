using SmallCity.Platform;

namespace SmallCity.Shell.City;

/// <summary>Makes its object invisible when it starts while its colliders stay: invisible walls and stops.</summary>
public sealed class hideMeshRenderer : Behaviour
{
    protected override void OnStarted()
    {
        if (GetComponent<MeshRenderer>() is { } r) r.Enabled = false;
        if (GetComponent<Shape>() is { } s) s.Enabled = false;
    }
}
