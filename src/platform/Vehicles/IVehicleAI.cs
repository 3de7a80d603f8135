namespace SmallCity.Platform;

/// <summary>
/// Who drives a vehicle, for whatever needs to know without driving it (the game's damage counts only under the
/// player). <see cref="VehicleDriver"/> is the one every drivable vehicle carries.
/// </summary>
public interface IVehicleAI
{
    VehicleStatus vehicleStatus { get; }
}
