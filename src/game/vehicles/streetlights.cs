using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>A lamp post that stands fixed until a vehicle rams it, then falls under physics.</summary>
#pragma warning disable CS8981 // the lamp posts' behaviour keeps its lower-case name
public sealed class streetlights : Behaviour
#pragma warning restore CS8981
{
    public Rigidbody? myRig;

    protected override void OnCreated() => myRig ??= Entity.GetComponent<Rigidbody>();

    protected override void OnCollisionBegan(Collision collision) => Rammed(collision.Tag);

    public void Rammed(string tag)
    {
        if (tag is "Vehicle" or "AI Vehicle" && myRig.IsAlive()) myRig.IsKinematic = false;
    }
}
