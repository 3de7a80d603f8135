using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Shell;

/// <summary>
/// Keys of the early placeholder screens: Enter goes forward, Escape goes back, through the same
/// transitions the finished screens use.
/// </summary>
public sealed class PlaceholderNavigation : Behaviour
{
    public Action? forward;
    public Action? back;

    /// <summary>Clicking an element of this name (or inside it) goes forward as well.</summary>
    public string forwardButton = "PlayButton";

    protected override void OnFrame()
    {
        if (forward is not null && (Controls.WasPressed(Key.Enter) || Controls.WasPressed(Key.Space) || ClickedForward())) forward();
        // While the mouse is captured for looking around, Esc first gives the cursor back.
        else if (back is not null && Controls.BackPressed && !cursorWasCaptured) back();
    }

    bool cursorWasCaptured;

    protected override void OnLateFrame() => cursorWasCaptured = Cursor.Captured;

    bool ClickedForward()
    {
        if (!Controls.WasPressed(MouseButton.Left)) return false;
        var input = Engine.Current.Input;
        for (var hit = UiLayout.HitTest(Engine.Current, input.ScreenSize, input.PointerPosition)?.Transform; hit is not null; hit = hit.Parent)
            if (hit.Entity.Name == forwardButton) return true;
        return false;
    }
}

/// <summary>The coin pickup template: a spinning gold coin over a trigger sphere the player walks into.</summary>
internal static class CoinPickup
{
    public const int DefaultValue = 50;
    public const float PickupRadius = 0.9f;

    public static Entity Create()
    {
        var e = new Entity("CoinPickup");
        var trigger = e.AddComponent<SphereCollider>();
        trigger.Radius = PickupRadius;
        trigger.IsTrigger = true;
        e.AddComponent<MakeMoney>().Value = DefaultValue;

        var face = new Entity("Coin", e.Transform);
        face.Transform.LocalScale = new Vector3(1.0f, 0.16f, 1.0f);
        face.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        var shape = face.AddComponent<Shape>();
        shape.Kind = ShapeKind.Cylinder;
        shape.Color = Theme.Gold;
        e.AddComponent<CoinSpin>().face = face.Transform;
        return e;
    }
}

/// <summary>Turns a pickup's coin slowly about the vertical, so it catches the eye from down the street.</summary>
internal sealed class CoinSpin : Behaviour
{
    public Transform? face;
    public float degreesPerSecond = 120f;
    float angle;

    protected override void OnFrame()
    {
        if (face is null) return;
        angle = (angle + degreesPerSecond * GameTime.Delta) % 360f;
        face.LocalEulerAngles = new Vector3(90, angle, 0);
    }
}

