using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Platform;

/// <summary>The arithmetic behind the window's picture, checked without a window.</summary>
public sealed class WindowRenderMathTests
{
    /// <summary>Where a world point lands in normalised device coordinates through a standard right-handed GL pipeline.</summary>
    static Vector3 Project(Matrix4x4 cameraWorld, Vector3 worldPoint, out float w)
    {
        var (position, target, up) = RenderMath.CameraForGl(cameraWorld);
        var view = Matrix4x4.CreateLookAt(position, target, up);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(60f * MathUtil.Deg2Rad, 16f / 9f, 0.1f, 1000f);
        var clip = Vector4.Transform(new Vector4(RenderMath.ToGl(worldPoint), 1), view * projection);
        w = clip.W;
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    // camera position and yaw/pitch (degrees), a world point, and which side of the screen it must land on
    [Theory]
    [InlineData(0, 0, -10, 0, 0, 3, 0, 0, 1, 0)]    // right of a camera looking north
    [InlineData(0, 0, -10, 0, 0, -3, 0, 0, -1, 0)]  // left
    [InlineData(0, 0, -10, 0, 0, 0, 3, 0, 0, 1)]    // above
    [InlineData(0, 0, -10, 0, 0, 0, -3, 0, 0, -1)]  // below
    [InlineData(0, 0, 0, 90, 0, 5, 0, -2, 1, 0)]    // turned east, south is on the right
    [InlineData(0, 0, 0, 90, 0, 5, 0, 2, -1, 0)]
    [InlineData(0, 0, 0, 180, 0, -2, 0, -5, 1, 0)]  // turned south, west is on the right
    [InlineData(0, 10, -10, 0, 45, 0, 0, 0, 0, 0)]  // looking down at the origin puts it in the middle
    [InlineData(0, 10, -10, 0, 45, 0, 0, 5, 0, 1)]  // and farther north higher up
    public void The_world_is_seen_the_right_way_round(float cx, float cy, float cz, float yaw, float pitch,
        float px, float py, float pz, int side, int height)
    {
        var world = Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(pitch, yaw, 0)) * Matrix4x4.CreateTranslation(cx, cy, cz);
        var ndc = Project(world, new Vector3(px, py, pz), out float w);
        Assert.True(w > 0, "the point should be in front of the camera");
        Assert.True(side == 0 ? MathF.Abs(ndc.X) < 1e-3f : MathF.Sign(ndc.X) == side, $"x {ndc.X}");
        Assert.True(height == 0 ? MathF.Abs(ndc.Y) < 1e-3f : MathF.Sign(ndc.Y) == height, $"y {ndc.Y}");
    }

    [Fact]
    public void What_is_behind_the_camera_stays_behind()
    {
        Project(Matrix4x4.CreateTranslation(0, 0, -10), new Vector3(0, 0, -20), out float w);
        Assert.True(w < 0);
    }

    [Theory]
    [InlineData(0, 0, 0, 1, 1, 1, 0, 0, 0)]
    [InlineData(3, -2, 7, 1, 1, 1, 0, 0, 0)]
    [InlineData(1, 2, 3, 2, 0.5f, 4, 0, 0, 0)]
    [InlineData(-4, 1, 9, 1, 3, 1, 20, 35, -70)]
    [InlineData(0, 5, 0, -1, 1, 1, 0, 90, 0)]
    public void Model_matrices_for_rlgl_put_mesh_points_where_the_transform_does(
        float x, float y, float z, float sx, float sy, float sz, float ex, float ey, float ez)
    {
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromQuaternion(MathUtil.FromEulerDegrees(ex, ey, ez)) *
                    Matrix4x4.CreateTranslation(x, y, z);
        var rlgl = RenderMath.ModelForRlgl(world);
        foreach (var local in new[] { Vector3.Zero, new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.3f, 0.2f, 0.4f) })
        {
            // rlgl multiplies column vectors: M·v, the same as v·Mᵀ.
            var drawn = Vector3.Transform(local, Matrix4x4.Transpose(rlgl));
            var expected = RenderMath.ToGl(Vector3.Transform(RenderMath.ToGl(local), world));
            Assert.True(Vector3.Distance(expected, drawn) < 1e-4f, $"{local}: expected {expected}, drawn {drawn}");
        }
        Assert.Equal(sx * sy * sz < 0, RenderMath.FlipsWinding(world));
    }

    [Theory]
    [InlineData(10, 20, 100, 200, 0)]   // nearer than the start: untouched
    [InlineData(250, 20, 100, 200, 1)]  // past the end: all fog
    [InlineData(150, 20, 100, 200, 0.5f)]
    [InlineData(175, 20, 100, 200, 0.75f)]
    [InlineData(500, 20, 100, 0, 0)]    // no end: no fog
    public void Fog_thickens_with_distance_between_its_start_and_end(float distance, byte grey, float start, float end, float amount)
    {
        var fog = new Rgba(200, 220, 240);
        var c = WorldLighting.Fog(new Rgba(grey, grey, grey, 90), fog, distance, start, end);
        Assert.Equal((byte)MathF.Round(grey + (200 - grey) * amount), c.R);
        Assert.Equal((byte)MathF.Round(grey + (240 - grey) * amount), c.B);
        Assert.Equal(90, c.A);
    }

    [Fact]
    public void Every_key_of_ours_has_its_own_raylib_key()
    {
        var codes = Enum.GetValues<Key>().Where(k => k != Key.None).Select(RaylibInput.CodeOf).ToList();
        Assert.DoesNotContain(0, codes);
        Assert.Equal(codes.Count, codes.Distinct().Count());
        // A few of raylib's codes, which follow GLFW's.
        Assert.Equal([65, 90, 48, 57, 32, 256, 61, 290, 340], new[] { Key.A, Key.Z, Key.Digit0, Key.Digit9, Key.Space, Key.Escape, Key.Equals, Key.F1, Key.LeftShift }.Select(RaylibInput.CodeOf));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData(":0", null)]
    [InlineData(null, "wayland-0")]
    [InlineData("", "")]
    public void A_window_needs_a_display_on_linux(string? display, string? wayland)
    {
        bool available = WindowHost.DisplayAvailable(out var reason, name => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        });
        bool expected = !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(display) || !string.IsNullOrEmpty(wayland);
        Assert.Equal(expected, available);
        Assert.Equal(expected, reason.Length == 0);
        if (!expected) Assert.Contains("--headless", reason);
    }
}
