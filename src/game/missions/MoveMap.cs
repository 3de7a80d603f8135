using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Missions;

/// <summary>
/// Drags the big map's camera with the pointer while the big map is open (the HUD enables it then), and centres the
/// map on the player each time it opens. A press counts when it lands on the map's picture (<see cref="surface"/>).
/// </summary>
public sealed class MoveMap : Behaviour
{
    /// <summary>World units the camera moves per unit of the pointer's axes when there is no picture to measure.</summary>
    public const float DragSpeed = 25f;

    /// <summary>How far from the middle of the city the map's centre may be dragged (its picture runs on past this).</summary>
    public const float Reach = 300f;

    public Camera? bigMapView;

    /// <summary>The picture the big map is shown on; a press elsewhere (its close button) does not drag.</summary>
    public Entity? surface;

    public Vector3 offset, currentStartPosition, curScreenPoint;

    bool dragging, haveStart;

    protected override void OnStarted() => TakeStart();

    void TakeStart()
    {
        if (haveStart || bigMapView is null) return;
        currentStartPosition = bigMapView.Transform.Position;
        haveStart = true;
    }

    protected override void OnEnabled()
    {
        dragging = false;
        TakeStart();
        if (bigMapView is null || GameUI.instPlayerIcon is not { } icon || !icon.IsAlive()) return;
        var at = icon.Transform.Position;
        bigMapView.Transform.Position = new Vector3(at.X, currentStartPosition.Y, at.Z);
    }

    protected override void OnFrame()
    {
        if (bigMapView is null) return;
        if (Controls.WasPressed(MouseButton.Left) && PressedOnSurface())
        {
            offset = bigMapView.Transform.Position;
            curScreenPoint = Vector3.Zero;
            dragging = true;
        }
        if (!dragging) return;
        if (!Controls.IsHeld(MouseButton.Left))
        {
            dragging = false;
            return;
        }
        curScreenPoint += new Vector3(-Controls.Axis("Mouse X"), 0, -Controls.Axis("Mouse Y")) * GrabSpeed();
        var to = offset + curScreenPoint;
        bigMapView.Transform.Position = new Vector3(Math.Clamp(to.X, -Reach, Reach), to.Y, Math.Clamp(to.Z, -Reach, Reach));
    }

    /// <summary>
    /// World units per unit of the pointer's axes that keep the spot under the pointer under it: the map moves with
    /// the mouse as if held (a fixed speed flings it off the city with a mouse's long, quick strokes).
    /// </summary>
    float GrabSpeed()
    {
        if (surface is null || bigMapView is null) return DragSpeed;
        var input = Engine.Current.Input;
        if (UiLayout.RectOf(surface, input.ScreenSize) is not { Height: > 1f } rect) return DragSpeed;
        float unitsPerPixel = 2f * MathF.Abs(bigMapView.OrthographicSize) / rect.Height;
        return unitsPerPixel / InputState.PointerAxisScale;
    }

    bool PressedOnSurface()
    {
        if (surface is null) return true;
        var input = Engine.Current.Input;
        return UiLayout.HitTest(Engine.Current, input.ScreenSize, input.PointerPosition) == surface;
    }
}
