/*
 * Moves the player into a car or onto a bike and back out, one animation step at a time. Holding
 * the request inside a "HandleTrigger" volume stores the vehicle's parts and sets gettingOnCar or
 * gettingOnBike; from then on OnFrame runs CarStep or BikeStep, each a state machine over its
 * status field. A state ends when the animation's progress passes a threshold, and Next sets the
 * animator parameter and restarts the clip for the following state. The flag stays set through the
 * whole ride and is cleared in the last step, which also detaches the player and switches its
 * parts back on.
 */
using System.Collections;
using System.Numerics;
using SmallCity.Frontend;
using SmallCity.Missions;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// The numbers double as the animator's "CarStatus" values: CarStep sends 1 on entering OpenDoor, 2
/// for inCar, up to 6 for CloseDoor. The sends are literals, so renumbering here means changing
/// them and the animator too.
/// </summary>
public enum PlayerCarStatus { Idle = 0, OpenDoor = 1, inCar = 2, RollDoor = 3, Sit = 4, OutCar = 5, CloseDoor = 6 }

/// <summary>
/// As with the car, each number matches the "BikeStatus" value BikeStep sends on entering that
/// state, 1 to 3.
/// </summary>
public enum PlayerBikeStatus { Idle = 0, GettingOn = 1, Sit = 2, GettingOff = 3 }

/// <summary>
/// Getting the player into a car or onto the bike and out again. Two per-frame sequences walk the player to the
/// door, open it, seat the player, hand the camera to the vehicle and back; each step waits on the "Drive Car" /
/// "Drive Bike" animation's progress. While seated the player's own parts are off and its body is carried by the seat.
/// </summary>
public sealed class DriveVehicle : Behaviour
{
    /// <summary>
    /// The player's parts that ComponentsStatus turns off for the ride and on again after it. A
    /// part left null is skipped, so a character may lack some of them.
    /// </summary>
    public sealed class CharacterComponents
    {
        public Rigidbody? myRigidbody;
        public Collider? myCollider;
        public Behaviour? myNavMeshObstacle;
        public Behaviour? myPlayerBehaviour;
        public Controller? myController;
        public CameraBehaviour? myCameraBehaviour;
        public Behaviour? myHUDBehaviour;
        public TransformPathMaker? myTransformPathMaker;
        public Behaviour? myPlayerAnimationListener;
        public Behaviour? myRagdollHelper;
        public Behaviour? myIKControl;
        public Entity? aimHelper;
    }

    /// <summary>
    /// Rates per second, multiplied by the frame time where they are used: at 0.02 s a frame,
    /// MoveSpeed gives a step of 0.06 units.
    /// </summary>
    public const float MoveSpeed = 3f, TurnSpeed = 250f, SeatTurnSpeed = 500f;
    public const float DoorOpenAngle = 45f;

    public CharacterComponents characterComponents = new();
    public PlayerCarStatus playerCarStatus = PlayerCarStatus.Idle;
    public PlayerBikeStatus playerBikeStatus = PlayerBikeStatus.Idle;
    /// <summary>
    /// Despite the names, these stay true while seated and until the exit has finished. They choose
    /// which sequence OnFrame runs and keep a second entry from starting meanwhile.
    /// </summary>
    public bool gettingOnCar, gettingOnBike;
    public Animator? m_Animator;
    public CarComponents? carComponents;
    public BikeComponents? bikeComponents;
    public VehicleDriver? m_AIVehicle;
    public CarPhysics? m_VehicleControl;
    public BikePhysics? m_BikeControl;
    public Transform? handleTrigger, door, sitPoint;
    public Transform? playerCameraParent;

    /// <summary>The seat trigger that stands for the player in mission volumes while it drives.</summary>
    public const string SeatTag = "Player";

    Routine? settle;

    /// <summary>For the test of the sequences: set, it replaces the F key and the touch request.</summary>
    internal Func<bool>? requestOverride;

    static VehicleCamera? Camera => TrafficManager.Instance?.vehicleCamera;

    /// <summary>
    /// A null override, or none, falls through to the real input. The key is read as held, not as
    /// just pressed, because this is polled from the trigger callback, which need not run on the
    /// frame the key goes down.
    /// </summary>
    bool EntryRequested() => requestOverride?.Invoke() ??
        (ControlMode.Current == ControlMode.Simple ? Controls.IsHeld(InputAction.GetIn) || buttonLeft > 0f : ControlMode.Current == ControlMode.Touch && DrivingControl.driving);

    /// <summary>
    /// In simple mode the same key enters and leaves; in touch mode the driving flag is a switch,
    /// true asking to enter and false asking to leave.
    /// </summary>
    bool ExitRequested() => requestOverride?.Invoke() ??
        (ControlMode.Current == ControlMode.Simple ? Controls.IsHeld(InputAction.GetIn) || buttonLeft > 0f : ControlMode.Current == ControlMode.Touch && !DrivingControl.driving);

    // A click on an on-screen drive button counts as F held for a moment, long enough for the next physics step.
    float buttonLeft;

    /// <summary>
    /// OnFrame counts this down by the frame time: with frames of 0.1 s it goes 0.25, 0.15, 0.05
    /// and then below zero, so the click lasts three frames.
    /// </summary>
    public void PressDriveButton() => buttonLeft = 0.25f;

    /// <summary>Whether the vehicle may be left where it is (a boat only at a quay).</summary>
    bool MayLeave() => handleTrigger is null || Root(handleTrigger).Entity.GetComponent<IVehicleExit>() is not { CanLeave: false };

    protected override void OnTriggerStaying(Collider other)
    {
        if (!other.Entity.CompareTag("HandleTrigger")) return;
        ShowGetIn(true);
        HelpHandler.Instance?.ShowDriveHelp();
        // The flags block a new entry during a running one, since car and bike share
        // handleTrigger, sitPoint and m_AIVehicle, and replacing those mid-ride would send the
        // player to another vehicle.
        if (!EntryRequested() || gettingOnCar || gettingOnBike) return;
        var root = Root(other.Transform);
        if (root.Entity.GetComponent<CarComponents>() is { } car)
        {
            carComponents = car;
            m_AIVehicle = root.Entity.GetComponent<VehicleDriver>();
            m_VehicleControl = root.Entity.GetComponent<CarPhysics>();
            door = car.door;
            handleTrigger = car.handleTrigger;
            sitPoint = car.sitPoint;
            gettingOnCar = true;
            gettingOnBike = false;
            ShowGetIn(false);
        }
        // A root with both is entered as a bike.
        if (root.Entity.GetComponent<BikeComponents>() is { } bike)
        {
            bikeComponents = bike;
            m_AIVehicle = root.Entity.GetComponent<VehicleDriver>();
            m_BikeControl = root.Entity.GetComponent<BikePhysics>();
            handleTrigger = bike.handleTrigger;
            sitPoint = bike.sitPoint;
            gettingOnCar = false;
            gettingOnBike = true;
            ShowGetIn(false);
        }
    }

    protected override void OnTriggerExited(Collider other)
    {
        if (other.Entity.CompareTag("HandleTrigger")) ShowGetIn(false);
    }

    static void ShowGetIn(bool show)
    {
        // The driving controls' prompt is preferred over the general HUD's. SetActive is called on
        // a change alone, because the trigger callback asks for the prompt over and over.
        if ((DrivingControl.Instance?.getInVehicle ?? GameUI.Instance?.getInPrompt) is { } b && b.IsAlive() && b.ActiveSelf != show) b.SetActive(show);
    }

    /// <summary>The vehicle a part belongs to: the body it rides on (vehicles stand inside mission containers).</summary>
    static Transform Root(Transform t) => t.Entity.GetComponentInParent<Rigidbody>()?.Transform ?? t;

    protected override void OnFrame()
    {
        if (buttonLeft > 0f) buttonLeft -= GameTime.Delta;
        if (gettingOnCar) CarStep(GameTime.Delta);
        else if (gettingOnBike) BikeStep(GameTime.Delta);
    }

    /// <summary>
    /// Without an animator this reads 1, so every waiting step counts as finished: the entry passes
    /// from OpenDoor to Sit one state a frame, skipping the branches that move the player and the
    /// door.
    /// </summary>
    float Normalized => m_Animator?.NormalizedTime ?? 1f;

    void Restart() => m_Animator?.Restart();

    void CarStep(float dt)
    {
        // Both points are used below without further checks, so a car lacking either one cancels
        // the sequence before BeginEntry has switched anything off.
        if (handleTrigger is null || sitPoint is null) { gettingOnCar = false; return; }
        switch (playerCarStatus)
        {
            case PlayerCarStatus.Idle:
                // Repeats each frame until BeginEntry reports the player in place; the clip starts
                // after that, so it plays from the door's pose.
                if (BeginEntry(dt, sitPoint))
                {
                    Restart();
                    m_Animator?.SetFloat("CarStatus", 1);
                    m_Animator?.SetBool("DriveCar", true);
                    m_Animator?.Play("Drive Car", 0);
                    m_VehicleControl?.OpenDoorSound?.Play();
                    playerCarStatus = PlayerCarStatus.OpenDoor;
                }
                break;
            case PlayerCarStatus.OpenDoor:
                // The end of the clip is tested first, then the later part: up to 0.6 nothing
                // moves, from 0.6 to 1 the door swings open, and at 1 the next state begins.
                if (Normalized >= 1f) { Next("CarStatus", 2); playerCarStatus = PlayerCarStatus.inCar; }
                else if (Normalized > 0.6f) TurnDoor(door, DoorOpenAngle, 300f, dt);
                break;
            case PlayerCarStatus.inCar:
                if (carComponents is not null) carComponents.driving = false;
                // Up to 0.3 the player turns in place towards zero local rotation, which is the
                // seat's own facing because sitPoint is its parent. After 0.3 it also moves to the
                // seat.
                if (Normalized >= 1f) { Next("CarStatus", 3); playerCarStatus = PlayerCarStatus.RollDoor; }
                else if (Normalized > 0.3f) Approach(sitPoint, dt);
                else Transform.LocalRotation = PlayerCharacter.RotateTowards(Transform.LocalRotation, Quaternion.Identity, SeatTurnSpeed * dt);
                break;
            case PlayerCarStatus.RollDoor:
                if (Normalized >= 1f)
                {
                    Next("CarStatus", 4);
                    m_VehicleControl?.CloseDoorSound?.Play();
                    playerCarStatus = PlayerCarStatus.Sit;
                }
                else if (Normalized > 0.5f) TurnDoor(door, 0f, 250f, dt);
                break;
            case PlayerCarStatus.Sit:
                // Health comes from the components on the driver's entity, then from those stored
                // at entry, and reads 100 when neither exists.
                Seated(carComponents?.cameraViewSetting, (m_AIVehicle?.Entity.GetComponent<CarComponents>() ?? carComponents)?.CarHealth ?? 100);
                // The seated clip must play through once first, so a key still held from getting
                // in doesn't put the player straight out again.
                if (Normalized >= 1f && ExitRequested() && MayLeave())
                {
                    Next("CarStatus", 5);
                    // This has to come after Seated, which sets the status to Player every frame;
                    // the state leaves Sit in the same frame, so the value is not overwritten.
                    if (m_AIVehicle is not null) m_AIVehicle.vehicleStatus = VehicleStatus.EmptyOn;
                    SeatStandsIn(false);
                    m_VehicleControl?.OpenDoorSound?.Play();
                    playerCarStatus = PlayerCarStatus.OutCar;
                }
                break;
            case PlayerCarStatus.OutCar:
                // Thresholds are tested from high to low, as the lowest would otherwise catch
                // everything above it. In time order: a pause to 0.1, the door opens to 0.3, then
                // the player moves to the handle.
                if (Normalized >= 1f)
                {
                    Next("CarStatus", 6);
                    RestartSettle();
                    playerCarStatus = PlayerCarStatus.CloseDoor;
                }
                else if (Normalized > 0.3f) Approach(handleTrigger, dt);
                else if (Normalized > 0.1f) TurnDoor(door, DoorOpenAngle, 250f, dt);
                break;
            case PlayerCarStatus.CloseDoor:
                // Finishes halfway through the clip. The player is detached before its parts
                // return, so its body becomes dynamic again only once it no longer hangs under the
                // vehicle, and YawOnly then works on a pose without a parent.
                if (Normalized > 0.5f)
                {
                    CameraToFoot();
                    gettingOnCar = false;
                    Transform.SetParent(null);
                    ComponentsStatus(true);
                    m_VehicleControl?.CloseDoorSound?.Play();
                    YawOnly();
                    playerCarStatus = PlayerCarStatus.Idle;
                }
                else if (Normalized > 0.2f)
                {
                    TurnDoor(Root(handleTrigger).Entity.GetComponent<CarComponents>()?.door, 0f, 250f, dt);
                    m_Animator?.SetBool("DriveCar", false);
                }
                break;
        }
    }

    /// <summary>
    /// The same pattern as CarStep without the door states: Idle, GettingOn, Sit, GettingOff and
    /// back to Idle.
    /// </summary>
    void BikeStep(float dt)
    {
        if (handleTrigger is null || sitPoint is null) { gettingOnBike = false; return; }
        switch (playerBikeStatus)
        {
            case PlayerBikeStatus.Idle:
                if (BeginEntry(dt, sitPoint))
                {
                    Restart();
                    m_Animator?.SetFloat("BikeStatus", 1);
                    m_Animator?.SetBool("DriveBike", true);
                    m_Animator?.Play("Drive Bike", 0);
                    playerBikeStatus = PlayerBikeStatus.GettingOn;
                }
                break;
            case PlayerBikeStatus.GettingOn:
                if (bikeComponents is not null) bikeComponents.driving = false;
                // For the first 0.4 of the clip the player stays at the handle; from there to the
                // end it moves onto the seat.
                if (Normalized >= 1f) { Next("BikeStatus", 2); playerBikeStatus = PlayerBikeStatus.Sit; }
                else if (Normalized > 0.4f) Approach(sitPoint, dt);
                break;
            case PlayerBikeStatus.Sit:
                Seated(bikeComponents?.cameraViewSetting, (m_AIVehicle?.Entity.GetComponent<BikeComponents>() ?? bikeComponents)?.BikeHealth ?? 100);
                if (Normalized >= 1f && ExitRequested() && MayLeave())
                {
                    Next("BikeStatus", 3);
                    if (m_AIVehicle is not null) m_AIVehicle.vehicleStatus = VehicleStatus.EmptyOn;
                    SeatStandsIn(false);
                    playerBikeStatus = PlayerBikeStatus.GettingOff;
                }
                break;
            case PlayerBikeStatus.GettingOff:
                // The exit ends at 0.8, without waiting for the rest of the clip; the move back to
                // the handle fills 0.4 to 0.8.
                if (Normalized > 0.8f)
                {
                    CameraToFoot();
                    gettingOnBike = false;
                    Transform.SetParent(null);
                    ComponentsStatus(true);
                    YawOnly();
                    playerBikeStatus = PlayerBikeStatus.Idle;
                    // Comes after CameraToFoot, because settling zeroes the camera's local pose
                    // and that needs the on-foot parent in place.
                    RestartSettle();
                }
                else if (Normalized > 0.4f)
                {
                    Approach(handleTrigger, dt);
                    m_Animator?.SetBool("DriveBike", false);
                }
                break;
        }
    }

    /// <summary>The first step of an entry: at the door, on the seat's parent, facing as the door. True once there.</summary>
    bool BeginEntry(float dt, Transform seat)
    {
        // Switched off first, so that the body is kinematic and the player's own scripts are idle
        // before the pose is written. Repeating it on each waiting frame changes nothing.
        ComponentsStatus(false);
        Transform.Position = handleTrigger!.Position;
        Transform.Rotation = handleTrigger.Rotation;
        if (m_Animator is not null)
        {
            // The animator may sit on a different transform from the player's, so it is put at the
            // door as well and the model starts level with the player.
            m_Animator.Transform.Position = handleTrigger.Position;
            m_Animator.Transform.Rotation = handleTrigger.Rotation;
        }
        Transform.SetParent(seat);
        // Corrects in world space what the change of parent may have shifted. The test that
        // follows uses squared distance, 1e-6 being 0.001 squared, and the absolute dot product,
        // because a quaternion and its negative are the same rotation; its limit allows about 0.16
        // degrees.
        Approach(handleTrigger, dt);
        // Within a millimetre: held under the seat, a pose far from the city's origin comes back a few float steps off.
        return Vector3.DistanceSquared(Transform.Position, handleTrigger.Position) < 1e-6f &&
               MathF.Abs(Quaternion.Dot(Transform.Rotation, handleTrigger.Rotation)) > 1f - 1e-6f;
    }

    void Next(string parameter, int value)
    {
        // The parameter is set before the restart, so the clip begins again with the new step's
        // value. The caller changes the status field itself.
        m_Animator?.SetFloat(parameter, value);
        Restart();
    }

    void Approach(Transform to, float dt)
    {
        // Works on world poses and reads the target anew each call, so it still closes in if the
        // vehicle moves or turns.
        Transform.Position = MoveTowards(Transform.Position, to.Position, MoveSpeed * dt);
        Transform.Rotation = PlayerCharacter.RotateTowards(Transform.Rotation, to.Rotation, TurnSpeed * dt);
    }

    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        // Never overshoots: from 0 towards 10 with step 3 gives 3, and with 2 left it returns the
        // target itself. The tiny-length test also avoids dividing by zero when both points
        // coincide.
        var d = to - from;
        float len = d.Length();
        return len <= step || len < 1e-6f ? to : from + d / len * step;
    }

    static void TurnDoor(Transform? door, float degrees, float rate, float dt)
    {
        if (door is null) return;
        // The angle is about the door's own parent, so the vehicle's heading doesn't matter, and 0
        // must be the closed pose. At rate 300 and 0.02 s a frame, the door turns by up to 6.
        var want = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
        door.LocalRotation = PlayerCharacter.RotateTowards(door.LocalRotation, want, rate * dt);
    }

    /// <summary>Every seated frame: the camera is the vehicle's, the keys drive it, the HUD shows its health.</summary>
    void Seated(CameraViewSetting? setting, int health)
    {
        if (Camera is { } cam)
        {
            cam.Transform.SetParent(null);
            // A vehicle without a view setting leaves the camera at the distance, height and angle
            // it already has.
            if (setting is not null)
            {
                cam.cameraViews = setting.cameraViews;
                cam.distance = setting.distance;
                cam.height = setting.height;
                cam.Angle = setting.Angle;
            }
            cam.target = Root(handleTrigger!);
            cam.Enabled = true;
        }
        if (m_AIVehicle is not null) m_AIVehicle.vehicleStatus = VehicleStatus.Player;
        // The hands on the wheel (or the bars) go round with the steering.
        m_Animator?.SetFloat("Steer", m_AIVehicle?.Shaper.Steer ?? 0f);
        SeatStandsIn(true);
        GameUI.Instance?.ShowVehicleHealth(health);
    }

    /// <summary>Mission volumes count the player: while it drives, the vehicle's seat volume counts for it.</summary>
    void SeatStandsIn(bool on)
    {
        if (handleTrigger is null) return;
        var seat = Root(handleTrigger).Find(SeatVolume);
        // Seated calls this every frame, so an unchanged state returns early. A vehicle without a
        // seat volume is passed over.
        if (seat is null || seat.Entity.ActiveSelf == on) return;
        // Tagged only while it stands in, so nothing looking for the player finds it.
        seat.Entity.Tag = on ? SeatTag : "Untagged";
        // Comes after the tag, so the volume already reads as the player when it turns active.
        seat.Entity.SetActive(on);
    }

    public const string SeatVolume = "SeatVolume";

    void CameraToFoot()
    {
        if (Camera is not { } cam) return;
        // Keeping the world pose avoids a jump at the moment of handover; Delaytime then brings
        // the camera to its parent's pose.
        cam.Transform.SetParent(playerCameraParent, keepWorldPose: true);
        cam.Enabled = false;
    }

    void YawOnly()
    {
        // Drops the pitch and roll picked up from a tilted vehicle, so the player stands upright:
        // (10, 90, 5) becomes (0, 90, 0).
        var e = Transform.EulerAngles;
        Transform.EulerAngles = new Vector3(0, e.Y, 0);
    }

    /// <summary>Switches the player's own parts off while seated, and back on after.</summary>
    public void ComponentsStatus(bool active)
    {
        var c = characterComponents;
        foreach (var b in new Behaviour?[] { c.myPlayerBehaviour, c.myController, c.myCameraBehaviour, c.myHUDBehaviour,
                     c.myTransformPathMaker, c.myPlayerAnimationListener, c.myRagdollHelper, c.myIKControl, c.myNavMeshObstacle })
            if (b is not null) b.Enabled = active;
        // Inverted against the others: an inactive player has a kinematic body, which follows its
        // parent instead of falling or being pushed.
        if (c.myRigidbody is not null) c.myRigidbody.IsKinematic = !active;
        if (c.myCollider is not null) c.myCollider.Enabled = active;
        c.aimHelper?.SetActive(active);
    }

    void RestartSettle()
    {
        // Stops the earlier run, so that two exits close together don't leave two routines
        // resetting the camera.
        if (settle is not null) StopRoutine(settle);
        settle = StartRoutine(Delaytime());
    }

    /// <summary>Settles the on-foot camera on its rig: three times, 0.4 s apart.</summary>
    public IEnumerator Delaytime()
    {
        for (int i = 0; i < 3; i++)
        {
            // Looked up again on each pass, since the camera may be gone after a wait. The resets
            // fall on the first run and 0.4 s and 0.8 s later; the last wait has nothing after it.
            if (Camera is { } cam)
            {
                cam.Transform.LocalPosition = Vector3.Zero;
                cam.Transform.LocalEulerAngles = Vector3.Zero;
            }
            yield return Wait.Seconds(0.4f);
        }
    }
}
