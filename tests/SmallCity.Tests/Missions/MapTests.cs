using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;

namespace SmallCity.Tests.Missions;

/// <summary>The big map: the panels it swaps, its zoom range, dragging, and the keys, wheel and buttons that work it.</summary>
public sealed class MapTests
{
    static readonly Vector2 Window = new(1280, 720);

    static (TestEngine T, GameUI Hud) City()
    {
        var (t, hud) = HudTests.City();
        t.Engine.Input.ScreenSize = Window;
        t.CloseMissionBrief(); // and the task icons are out (0.5 s)
        return (t, hud);
    }

    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    static Vector2 CentreOf(TestEngine t, string name) => UiLayout.CenterOf(t.Engine, Window, name) ?? throw new InvalidOperationException(name + " is not shown");

    [Fact]
    public void Opening_hides_the_other_panels_and_closing_brings_back_the_on_foot_ones_on_the_next_frame()
    {
        var (t, hud) = City();
        using var _ = t;
        var root = hud.Entity;
        // Stand-ins for the driving instruments and the two control panels, which come with the vehicles.
        hud.panels.tachometer = new Entity("Tachometer", root.Transform);
        hud.panels.vehicleControl = new Entity("VehicleControl", root.Transform);
        hud.panels.playerControl = new Entity("PlayerControl", root.Transform);
        t.Step();
        Assert.False(hud.panels.tachometer.ActiveSelf || hud.panels.vehicleControl.ActiveSelf);
        Assert.True(hud.panels.playerControl.ActiveSelf);

        hud.ShowBigMap(true);
        t.Step();
        Assert.True(hud.BigMapOpen);
        foreach (var panel in new[] { hud.panels.miniMap!, hud.panels.tachometer, hud.panels.vehicleControl, hud.panels.playerControl })
            Assert.False(panel.ActiveSelf, panel.Name);
        Assert.True(hud.mapUI.bigMapView!.Enabled);
        Assert.False(hud.mapUI.miniMapView!.Enabled);
        Assert.True(hud.mapUI.mapPlane!.Entity.GetComponent<MoveMap>()!.Enabled);

        hud.ShowBigMap(false);
        Assert.False(hud.BigMapOpen);
        Assert.True(hud.panels.miniMap!.ActiveSelf);
        t.Step();
        Assert.True(hud.panels.playerControl.ActiveSelf);
        Assert.False(hud.panels.tachometer.ActiveSelf || hud.panels.vehicleControl.ActiveSelf);
        Assert.False(hud.mapUI.bigMapView.Enabled);
        Assert.True(hud.mapUI.miniMapView.Enabled);
        Assert.False(hud.mapUI.mapPlane.Entity.GetComponent<MoveMap>()!.Enabled);
    }

    [Theory]
    [InlineData(5000f, -200f)]
    [InlineData(-5000f, -1200f)]
    [InlineData(100f, -200f)] // from the start of −300
    [InlineData(-250f, -550f)]
    public void The_zoom_is_held_within_its_range_while_the_big_map_is_open(float zoom, float expected)
    {
        var (t, hud) = City();
        using var _ = t;
        hud.ShowBigMap(true);
        t.Step();
        Assert.Equal(HudInCity.BigMapStartSize, hud.BigMapSize);
        hud.MapSize(zoom);
        t.Step();
        Assert.Equal(expected, hud.BigMapSize, 3);
        // The camera's own size is the magnitude.
        Assert.Equal(-expected, hud.mapUI.bigMapView!.OrthographicSize, 3);
    }

    [Fact]
    public void Opening_centres_on_the_player_and_closing_puts_the_camera_back()
    {
        var (t, hud) = City();
        using var _ = t;
        var camera = hud.mapUI.bigMapView!.Transform;
        var start = hud.curPosBigMap;
        hud.ShowBigMap(true);
        var icon = GameUI.instPlayerIcon!.Transform.Position;
        Assert.Equal(new Vector3(icon.X, start.Y, icon.Z), camera.Position);
        hud.ShowBigMap(false);
        Assert.Equal(start, camera.Position);
    }

    [Fact]
    public void Dragging_on_the_map_moves_its_camera_against_the_pointer_and_a_press_elsewhere_does_not()
    {
        var (t, hud) = City();
        using var _ = t;
        var input = t.Engine.Input;
        hud.ShowBigMap(true);
        t.Step();
        var camera = hud.mapUI.bigMapView!.Transform;
        var opened = camera.Position;
        var at = CentreOf(t, "BigMapView");
        input.SetPointer(at);
        t.Step();
        input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        // 40 px right and 20 px down, over two frames: the map goes with the pointer, so the camera moves the other
        // way by as many world units as those pixels show.
        var picture = UiLayout.RectOf(Entity.Find("BigMapView")!, Window)!.Value;
        float unitsPerPixel = 2f * hud.mapUI.bigMapView!.OrthographicSize / picture.Height;
        input.SetPointer(at + new Vector2(30, 10));
        t.Step();
        input.SetPointer(at + new Vector2(40, 20));
        t.Step();
        Near(opened + new Vector3(-40, 0, 20) * unitsPerPixel, camera.Position);
        input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        input.SetPointer(at);
        t.Step();
        Near(opened + new Vector3(-40, 0, 20) * unitsPerPixel, camera.Position);

        // However far the mouse goes, the map's centre stays over the city.
        input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        for (int i = 1; i <= 10; i++)
        {
            input.SetPointer(at + new Vector2(-300 * i, 300 * i));
            t.Step();
        }
        input.SetMouseButton(MouseButton.Left, false);
        t.Step();
        Assert.Equal(MoveMap.Reach, camera.Position.X);
        Assert.Equal(MoveMap.Reach, camera.Position.Z);

        // A press on the close button's corner of the panel is not a drag.
        var moved = camera.Position;
        input.SetPointer(new Vector2(8, 8));
        t.Step();
        input.SetMouseButton(MouseButton.Left, true);
        t.Step();
        input.SetPointer(new Vector2(60, 60));
        t.Step();
        Assert.Equal(moved, camera.Position);
    }

    [Fact]
    public void M_opens_and_closes_the_map_the_wheel_zooms_it_and_leaves_the_game_camera_alone()
    {
        var (t, hud) = City();
        using var _ = t;
        var input = t.Engine.Input;
        var rig = Entity.FindFirst<SmallCity.Vehicles.CameraBehaviour>()!;
        input.SetPointer(Window / 2); // where the open map will be
        input.SetKey(Key.M, true);
        t.Step();
        input.SetKey(Key.M, false);
        Assert.True(hud.BigMapOpen);
        float distance = rig.ZoomTarget;
        input.AddScroll(1);
        t.Step();
        Assert.Equal(HudInCity.BigMapStartSize + hud.wheelZoom, hud.BigMapSize, 3);
        input.AddScroll(-3);
        t.Step();
        Assert.Equal(HudInCity.BigMapStartSize - 2 * hud.wheelZoom, hud.BigMapSize, 3);
        t.StepSeconds(0.5f);
        Assert.Equal(distance, rig.ZoomTarget);
        input.SetKey(Key.M, true);
        t.Step();
        input.SetKey(Key.M, false);
        Assert.False(hud.BigMapOpen);
        Assert.True(hud.panels.miniMap!.ActiveSelf);
    }

    [Theory]
    [InlineData("MapButton", "CloseButton")]
    [InlineData("MapButton", "Escape")]
    public void The_map_opens_from_its_button_and_closes_from_its_own_or_with_Esc(string open, string close)
    {
        var (t, hud) = City();
        using var _ = t;
        Assert.True(Interface.Click(open));
        t.Step();
        Assert.True(hud.BigMapOpen);
        t.StepSeconds(0.6f); // the back key takes Esc again half a second after a popup shows
        if (close == "Escape")
        {
            t.Engine.Input.SetKey(Key.Escape, true);
            t.Step();
            t.Engine.Input.SetKey(Key.Escape, false);
        }
        else Assert.True(Interface.Click(close));
        // Within the frame that closed it the map still counts as open for the key's other handlers.
        Assert.False(hud.BigMapOpen);
        Assert.True(hud.BigMapOpenThisFrame);
        t.Step();
        Assert.False(hud.BigMapOpenThisFrame);
        Assert.True(hud.panels.miniMap!.ActiveSelf);
        // Esc closed the map and nothing else: the city is still the scene.
        t.StepSeconds(1f);
        Assert.Same(hud, GameUI.Instance);
    }
}
