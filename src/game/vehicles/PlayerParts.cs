using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>The game's own parts of the player the platform builds: the input settings, the orbit camera, getting into vehicles.</summary>
public static class PlayerParts
{
    /// <summary>Pass to <see cref="PlayerCharacter.Spawn"/>, which adds them in its own batch.</summary>
    public static void Add(Entity player)
    {
        var pc = player.GetComponent<PlayerCharacter>();
        var controller = player.AddComponent<Controller>();
        var orbit = player.AddComponent<CameraBehaviour>();
        orbit.pB = pc;

        // The on-foot camera is also the vehicles' chase camera: it leaves its rig while the player drives.
        VehicleCamera? chase = null;
        if (pc?.cam is { } cam)
        {
            chase = cam.Entity.AddComponent<VehicleCamera>();
            chase.Enabled = false;
        }
        var hub = new Entity("DrivingControl");
        hub.AddComponent<DrivingControl>();
        var traffic = hub.AddComponent<TrafficManager>();
        traffic.vehicleCamera = chase;
        traffic.player = player.Transform;

        var drive = player.AddComponent<DriveVehicle>();
        drive.m_Animator = pc?.animator;
        drive.playerCameraParent = pc?.camPivot.Count > 0 ? pc.camPivot[0] : null;
        var c = drive.characterComponents;
        c.myRigidbody = pc?.rb;
        c.myCollider = pc?.capsule;
        c.myPlayerBehaviour = pc;
        c.myController = controller;
        c.myCameraBehaviour = orbit;
        c.myHUDBehaviour = pc?.hud;
        c.myTransformPathMaker = player.GetComponent<TransformPathMaker>();
        c.myRagdollHelper = pc?.ragdoll;
        // People step round the player on foot; driving switches it off with the rest of the on-foot parts.
        var obstacle = player.AddComponent<NavObstacle>();
        obstacle.radius = 0.5f;
        c.myNavMeshObstacle = obstacle;
    }
}
