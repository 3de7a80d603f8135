namespace SmallCity.Platform;

/// <summary>A driven wheel as the vehicle package sees it: the torque put on it, how fast it turns, whether it touches the ground.</summary>
public interface IWheelCollider
{
    float motorTorque { get; set; }
    float rpm { get; }
    bool isGrounded { get; }
}
