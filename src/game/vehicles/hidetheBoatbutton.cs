using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// A volume by the boat: the boat coming into a "showBoatButton" one shows its barrier and drive button, into a
/// "hideBoatButton" one hides them.
/// </summary>
public sealed class hidetheBoatbutton : Behaviour
{
    public const string BoatColliderTag = "boatVehicleCollider", ShowTag = "showBoatButton", HideTag = "hideBoatButton";

    public Entity? stopCollider, deiveButton;

    protected override void OnTriggerEntered(Collider other) => Entered(other.Entity.Tag);

    public void Entered(string tag)
    {
        if (tag != BoatColliderTag) return;
        if (Entity.Tag == ShowTag) Set(true);
        else if (Entity.Tag == HideTag) Set(false);
    }

    void Set(bool shown)
    {
        stopCollider?.SetActive(shown);
        deiveButton?.SetActive(shown);
    }
}
