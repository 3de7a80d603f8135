using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Vehicles;

/// <summary>
/// The on-foot camera: orbits the player by finger drags (or by the mouse while the cursor is captured), sits over one
/// shoulder, swaps shoulders when a wall blocks that side, pulls in when something is behind, and tightens while aiming.
/// With the mouse, the wheel moves it between <see cref="CloseDistance"/> and <see cref="FarDistance"/>, remembered
/// between runs; looking up never lets it sink below the shoulders.
/// </summary>
public sealed class CameraBehaviour : Behaviour
{
    public PlayerCharacter? pB;
    public Controller? controller;
    /// <summary>Wheel zoom limits, and where a first run starts: far enough back to see the whole body and the street ahead.</summary>
    public const float CloseDistance = 2f, FarDistance = 6f, DefaultDistance = 5.5f;
    /// <summary>The progress store's key for the zoom the player chose.</summary>
    public const string DistanceKey = "cameraDistance";
    /// <summary>Each notch of the wheel moves the camera this far.</summary>
    public const float ZoomPerNotch = 0.5f;

    // The rig at a tall man's eye level keeps the horizon in the middle and the whole body below it.
    public Vector2 cameraOffset = new(0.5f, 1.3f);
    public float maxDistance = DefaultDistance;
    /// <summary>The lowest the camera may sit above the followed bone: just over the shoulders.</summary>
    public float minCamHeight = 0.75f;
    public float mouseSensitivity = 3f;
    float currentCamDistance;
    public bool aimIsRightSide;
    public float originalSide;
    bool sideCollision;
    bool currentSideCollision;
    bool oppositeSideCollision;
    float distance = 3f;
    public float xSpeed = 120f, ySpeed = 120f;
    float yMinLimit = -60f, yMaxLimit = 50f;
    public float distanceMin = 0.5f, distanceMax = 15f;
    public float x, y;
    /// <summary>The farthest the camera stays behind the pivot while aiming.</summary>
    public const float AimDistance = 1.8f;
    public int fingeridvalue;

    // Kept with the camera's settings; this component does not read them.
    public bool recoilInfluence = true;
    public float recoilInfluenceFactor = 20f;
    public float aimDifference = 0.3f;
    public float XMinlimit = -120f, Xmaxlimit = 120f;
    public float Camxval = 2f;

    float startSensitivity;
    float zoomTarget;
    bool wasCaptured;
    int motionFramesToDrop;

    public float CurrentCamDistance => currentCamDistance;
    public float Distance => distance;
    public bool SideCollision => sideCollision;
    public bool CurrentSideCollision => currentSideCollision;
    public bool OppositeSideCollision => oppositeSideCollision;
    public float YMinLimit => yMinLimit;
    public float YMaxLimit => yMaxLimit;
    /// <summary>The distance the wheel asked for; <see cref="maxDistance"/> eases toward it.</summary>
    public float ZoomTarget => zoomTarget;

    protected override void OnStarted()
    {
        pB ??= GetComponent<PlayerCharacter>();
        controller = GetComponent<Controller>();
        originalSide = cameraOffset.X;
        aimIsRightSide = cameraOffset.X >= 0;
        startSensitivity = mouseSensitivity;
        float stored = SaveStore.GetFloat(DistanceKey, DefaultDistance);
        zoomTarget = float.IsFinite(stored) ? Math.Clamp(stored, CloseDistance, FarDistance) : DefaultDistance;
        maxDistance = currentCamDistance = zoomTarget;
        // Start looking the way the player faces, from where the camera will settle, so the first view does not swoop in.
        if (pB?.camPivot is { Count: > 0 } pivots) x = pivots[0].EulerAngles.Y;
        if (pB?.cam is not null) pB.cam.LocalPosition = new Vector3(cameraOffset.X, 0, -maxDistance);
        PlaceRig();
    }

    protected override void OnEnabled()
    {
        // Back on foot after a drive: the next click in the world captures at once.
        if (Engine.HasCurrent && ControlMode.Current != ControlMode.Touch) Cursor.CapturesOnClick = true;
    }

    protected override void OnDisabled()
    {
        if (Engine.HasCurrent)
        {
            Cursor.Captured = false;
            Cursor.CapturesOnClick = false;
        }
        wasCaptured = false; // the next capture, after a drive, starts with its own click
    }

    protected override void OnFrame()
    {
        if (pB is null || pB.camPivot.Count == 0 || pB.cam is null) return;
        bool aiming = pB.aim;
        mouseSensitivity = aiming ? 1.5f : startSensitivity;
        float val = aiming ? 0.75f : 1f;

        Cursor.CapturesOnClick = ControlMode.Current != ControlMode.Touch;
        if (ControlMode.Current == ControlMode.Touch) Touchvalues(val);
        else
        {
            MouseLook(val);
            Zoom(aiming);
        }

        var cam = pB.cam;
        var origin = pB.camPivot[0].Position;
        var back = -cam.Forward;
        var right = cam.Right;

        currentSideCollision = Probe(origin, 0.2f, back + right * cameraOffset.X, maxDistance * 0.5f, out _);
        oppositeSideCollision = Probe(origin, 0.2f, back + right * -cameraOffset.X, maxDistance * 0.5f, out _);

        if (controller is not null && Controls.WasPressed(InputAction.SwitchAimSide) && controller.canSwitchAimSide && !oppositeSideCollision)
        {
            aimIsRightSide = !aimIsRightSide;
            cameraOffset.X = -cameraOffset.X;
            originalSide = cameraOffset.X;
        }

        sideCollision = aiming && currentSideCollision;

        bool hitBack = Probe(origin, 0.1f, back, maxDistance * 0.5f, out var hit)
                       || Probe(origin, 0.2f, back + right * cameraOffset.X * 0.5f, maxDistance, out hit);
        if (hitBack)
        {
            currentCamDistance = Math.Clamp(Vector3.Distance(origin, hit.Point), 0.1f, maxDistance);
            GoSmooth(0, 0.3f - currentCamDistance, 100);
        }
        else
        {
            currentCamDistance = maxDistance;
            // Aiming brings a camera zoomed out back over the shoulder.
            GoSmooth(cameraOffset.X, -(aiming ? MathF.Min(maxDistance, AimDistance) : maxDistance), 10);
        }

        PlaceRig();
    }

    /// <summary>
    /// The rig over the followed bone. Looking up swings the camera down behind the pivot; there the rig rises by what
    /// the camera would sink under <see cref="minCamHeight"/>, so the eye stays over the shoulders instead of under them.
    /// </summary>
    void PlaceRig()
    {
        if (pB is null || pB.boneRb.Count == 0 || pB.cameraParent is null) return;
        float height = cameraOffset.Y;
        if (pB.cam is not null && pB.camPivot.Count > 0)
        {
            float camAbovePivot = Vector3.Transform(pB.cam.LocalPosition, pB.camPivot[0].Rotation).Y;
            height += MathF.Max(0, minCamHeight - (cameraOffset.Y + camAbovePivot));
        }
        pB.cameraParent.Position = pB.boneRb[0].Transform.Position + Transform.Up * height;
    }

    /// <summary>
    /// The wheel, with the mouse: up brings the camera closer, down takes it back, between <see cref="CloseDistance"/> and
    /// <see cref="FarDistance"/>. While aiming the wheel belongs to the weapons, and over the interface to the interface.
    /// </summary>
    void Zoom(bool aiming)
    {
        float notches = Controls.Axis("Mouse ScrollWheel") * 10f;
        if (notches != 0 && !aiming && (Cursor.Captured || !Interface.PointerOverInterface))
        {
            float target = Math.Clamp(zoomTarget - notches * ZoomPerNotch, CloseDistance, FarDistance);
            if (target != zoomTarget)
            {
                zoomTarget = target;
                SaveStore.SetFloat(DistanceKey, target);
            }
        }
        maxDistance = MathF.Abs(zoomTarget - maxDistance) < 0.001f
            ? zoomTarget
            : maxDistance + (zoomTarget - maxDistance) * MathUtil.Clamp01(GameTime.Delta * 8f);
    }

    bool Probe(Vector3 origin, float radius, Vector3 direction, float length, out RaycastHit hit)
    {
        hit = default;
        if (direction.LengthSquared() < 1e-8f) return false;
        // Invisible walls (railings, docks, the world's edge) stop the player, not the eye.
        return Physics.SphereCast(origin, radius, Vector3.Normalize(direction), out hit, length, pB?.Entity, Physics.VisibleLayers);
    }

    /// <summary>Finger ids for the joystick package, and an orbit step for every moving touch.</summary>
    public void Touchvalues(float val)
    {
        var touches = TouchInput.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Began) VirtualJoystick.fingetIdCam = t.Id;
            if (t.Phase == TouchPhase.Ended) VirtualJoystick.fingerIdJoystick = 0;
            if (t.Phase == TouchPhase.Moved) Rotatearound(val);
        }
    }

    /// <summary>Orbits by the movement of the camera finger; the joystick's finger never orbits.</summary>
    public void Rotatearound(float f)
    {
        var touches = TouchInput.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches.Count == 1)
            {
                fingeridvalue = 0;
                if (VirtualJoystick.Isdraging) return;
            }
            else if (touches[i].Id != VirtualJoystick.fingerIdJoystick) fingeridvalue = i;
        }
        if (fingeridvalue < touches.Count)
        {
            var touch = touches[fingeridvalue];
            // Screen pixels grow downwards; the orbit's dy is upward motion.
            float dx = touch.Delta.X, dy = -touch.Delta.Y;
            x += distance * dx * xSpeed * 0.5f * 0.02f * f;
            y -= dy * ySpeed * 0.5f * 0.02f * f;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        distance = Math.Clamp(distance - 5f * Controls.Axis("Mouse ScrollWheel"), distanceMin, distanceMax);
        TurnPivot(f);
    }

    // With keyboard and mouse: the mouse turns the camera while the cursor is captured (a click in the world
    // captures it, in the interface's routing before the frame's calls, so that click fires no shot; Escape frees it). Both axes move as fast as a finger's horizontal motion, per axis unit.
    // Capturing hides the pointer and puts it back in the middle of the window; that jump, seen in the frame of the
    // click or the next, is not the player's motion and must not swing the view.
    void MouseLook(float f)
    {
        if (Cursor.Captured && Controls.WasPressed(Key.Escape)) Cursor.Captured = false;
        bool captured = Cursor.Captured;
        if (captured && !wasCaptured) motionFramesToDrop = 2;
        wasCaptured = captured;
        if (!captured || controller is null) return;
        if (motionFramesToDrop > 0) motionFramesToDrop--;
        else
        {
            x += distance * controller.camxAxis * xSpeed * 0.5f * 0.02f * f;
            y -= distance * controller.camyAxis * ySpeed * 0.5f * 0.02f * f;
        }
        y = ClampAngle(y, yMinLimit, yMaxLimit);
        TurnPivot(f);
    }

    void TurnPivot(float f)
    {
        if (pB is null || pB.camPivot.Count == 0) return;
        var pivot = pB.camPivot[0];
        var target = MathUtil.FromEulerDegrees(y, x, 0);
        float rate = f < 1f ? 3.5f : 8f;
        pivot.LocalRotation = Quaternion.Lerp(pivot.LocalRotation, target, MathUtil.Clamp01(GameTime.Delta * rate));
    }

    /// <summary>Moves the camera toward (<paramref name="x"/>, 0, <paramref name="z"/>) behind the pivot, swapping shoulders when aiming into a wall.</summary>
    public void GoSmooth(float x, float z, float t)
    {
        if (pB?.cam is null) return;
        bool aiming = pB.aim;
        if (sideCollision && !oppositeSideCollision)
        {
            originalSide = cameraOffset.X;
            aimIsRightSide = !aimIsRightSide;
            cameraOffset.X = -cameraOffset.X;
        }
        else if (!aiming)
        {
            cameraOffset.X = originalSide;
            aimIsRightSide = originalSide >= 0;
        }
        if (aiming)
        {
            x = aimIsRightSide ? 0.6f : -0.6f;
            if (currentSideCollision && oppositeSideCollision) x = 0;
        }
        var cam = pB.cam;
        cam.LocalPosition = Vector3.Lerp(cam.LocalPosition, new Vector3(x, 0, z), MathUtil.Clamp01(GameTime.Delta * t));
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
