using System.Numerics;

namespace SmallCity.Platform;

/// <summary>
/// The on-screen movement stick: a touch that begins inside its element drags the knob and drives "Horizontal2" and
/// "Vertical2" (−1 … 1, up positive). Touches elsewhere drive "Camera X" and "Camera Y" by how far they moved.
/// </summary>
public sealed class VirtualJoystick : Behaviour
{
    /// <summary>The stick is being dragged.</summary>
    public static bool Isdraging;

    /// <summary>Finger id of the touch on the stick.</summary>
    public static int fingerIdJoystick;

    /// <summary>Finger id recorded by the orbit camera for its own touch.</summary>
    public static int fingetIdCam;

    /// <summary>Pixels of camera-drag motion per unit of the camera axes.</summary>
    public float cameraAxisPerPixel = 0.1f;

    public Transform? knob;
    int finger = -1;

    public static void ResetStatics()
    {
        Isdraging = false;
        fingerIdJoystick = 0;
        fingetIdCam = 0;
    }

    protected override void OnDisabled()
    {
        Release();
        VirtualInput.SetAxis("Camera X", 0);
        VirtualInput.SetAxis("Camera Y", 0);
    }

    protected override void OnFrame()
    {
        var screen = Engine.Current.Input.ScreenSize;
        var rect = UiLayout.RectOf(Entity, screen);
        float camX = 0, camY = 0;
        var touches = TouchInput.Touches;
        bool fingerSeen = false;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (finger < 0 && t.Phase == TouchPhase.Began && rect is { } r && r.Contains(t.Position))
            {
                finger = t.Id;
                fingerIdJoystick = t.Id;
                Isdraging = true;
            }
            if (t.Id == finger)
            {
                fingerSeen = true;
                if (t.Phase == TouchPhase.Ended) { Release(); continue; }
                if (rect is { } rr) Drag(t.Position, rr);
            }
            else if (t.Phase == TouchPhase.Moved)
            {
                camX += t.Delta.X * cameraAxisPerPixel;
                camY -= t.Delta.Y * cameraAxisPerPixel;
            }
        }
        if (finger >= 0 && !fingerSeen) Release();
        VirtualInput.SetAxis("Camera X", camX);
        VirtualInput.SetAxis("Camera Y", camY);
    }

    void Drag(Vector2 pointer, PixelRect rect)
    {
        float radius = MathF.Max(1f, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var offset = pointer - rect.Center;
        if (offset.Length() > radius) offset = Vector2.Normalize(offset) * radius;
        var axis = offset / radius;
        VirtualInput.SetAxis("Horizontal2", axis.X);
        VirtualInput.SetAxis("Vertical2", -axis.Y);
        if (knob is not null)
        {
            // Interface units are +Y up; the knob sits inside the stick's own element.
            float scale = rect.Width / MathF.Max(1f, Entity.GetComponent<UiRect>()?.Size.X ?? rect.Width);
            knob.LocalPosition = new Vector3(offset.X / scale, -offset.Y / scale, 0);
        }
    }

    void Release()
    {
        if (finger >= 0) Isdraging = false;
        finger = -1;
        VirtualInput.SetAxis("Horizontal2", 0);
        VirtualInput.SetAxis("Vertical2", 0);
        if (knob is not null) knob.LocalPosition = Vector3.Zero;
    }
}

/// <summary>An on-screen button: held while a touch (other than the stick's) lies on its element.</summary>
public sealed class VirtualButton : Behaviour
{
    public string buttonName = "";

    protected override void OnDisabled() => VirtualInput.SetButton(buttonName, false);

    protected override void OnFrame()
    {
        var rect = UiLayout.RectOf(Entity, Engine.Current.Input.ScreenSize);
        bool down = false;
        var touches = TouchInput.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.Phase == TouchPhase.Ended) continue;
            if (VirtualJoystick.Isdraging && t.Id == VirtualJoystick.fingerIdJoystick) continue;
            if (rect is { } r && r.Contains(t.Position)) { down = true; break; }
        }
        VirtualInput.SetButton(buttonName, down);
    }
}

/// <summary>
/// Builds the on-screen controls: the stick at the bottom left and round buttons at the bottom right, on foot the
/// shot, the aim, the jump and the reload (<see cref="PlayerGroup"/>), at the wheel the handbrake and the nitro
/// (<see cref="VehicleGroup"/>); <see cref="ShowDriving"/> switches between the two.
/// </summary>
public static class TouchControls
{
    public const string CanvasName = "TouchControls";
    public const string PlayerGroup = "playerControl", VehicleGroup = "vehicleControl";

    /// <summary>Buttons in order from the right edge; their names are the virtual button names.</summary>
    public static readonly string[] ButtonNames = { "Shoot2", "Aim2", "Jump2", "Reload2" };

    /// <summary>The buttons at the wheel, from the right edge: held, they are the handbrake and the nitro.</summary>
    public static readonly string[] DrivingButtonNames = { "Handbrake", "Nitro" };

    public static Entity Create(int sortOrder = 5)
    {
        var canvas = UiBuild.Canvas(CanvasName, sortOrder);
        var stick = UiBuild.Element(canvas, "Joystick", new Vector2(0, 0), new Vector2(220, 220), new Vector2(170, 170));
        UiBuild.Image(stick, new Rgba(255, 255, 255, 60), 110).Border = new Rgba(255, 255, 255, 140);
        var knob = UiBuild.Element(stick, "Knob", new Vector2(0.5f, 0.5f), new Vector2(90, 90));
        UiBuild.Image(knob, new Rgba(255, 255, 255, 150), 45);
        stick.AddComponent<VirtualJoystick>().knob = knob.Transform;

        var onFoot = UiBuild.Stretch(canvas, PlayerGroup);
        for (int i = 0; i < ButtonNames.Length; i++) Button(onFoot, ButtonNames[i], ButtonNames[i][..^1].ToUpperInvariant(), i);
        var atWheel = UiBuild.Stretch(canvas, VehicleGroup);
        Button(atWheel, DrivingButtonNames[0], "BRAKE", 0);
        Button(atWheel, DrivingButtonNames[1], "NITRO", 1);
        atWheel.SetActive(false);
        return canvas;
    }

    static void Button(Entity group, string name, string text, int i)
    {
        float size = i == 0 ? 130 : 96;
        var offset = i switch
        {
            0 => new Vector2(-120, 130),
            1 => new Vector2(-260, 110),
            2 => new Vector2(-110, 280),
            _ => new Vector2(-250, 250),
        };
        var b = UiBuild.Element(group, name, new Vector2(1, 0), new Vector2(size, size), offset);
        UiBuild.Image(b, new Rgba(20, 24, 32, 120), size * 0.5f).Border = new Rgba(255, 255, 255, 160);
        var label = UiBuild.Element(b, "Label", new Vector2(0.5f, 0.5f), new Vector2(size, 40));
        UiBuild.Text(label, text, 22, Rgba.White, bold: true);
        b.AddComponent<VirtualButton>().buttonName = name;
    }

    /// <summary>The wheel's buttons while <paramref name="driving"/>, else the ones on foot (a hidden button lets go).</summary>
    public static void ShowDriving(Entity canvas, bool driving)
    {
        var children = canvas.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.Entity.Name == PlayerGroup && c.Entity.ActiveSelf == driving) c.Entity.SetActive(!driving);
            else if (c.Entity.Name == VehicleGroup && c.Entity.ActiveSelf != driving) c.Entity.SetActive(driving);
        }
    }
}
