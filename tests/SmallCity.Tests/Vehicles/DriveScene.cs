using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Vehicles;

/// <summary>Flat ground and obstacles for driving tests, stepped one physics step a frame.</summary>
internal static class DriveScene
{
    public const float Dt = EngineTime.FixedStep;

    public static Entity Ground(float size = 3000f)
    {
        var g = new Entity("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddComponent(new BoxCollider { Size = new Vector3(size, 1, size) });
        return g;
    }

    public static Entity Box(string name, Vector3 centre, Vector3 size, string tag = "Untagged", bool trigger = false)
    {
        var e = new Entity(name) { Tag = tag };
        e.Transform.Position = centre;
        e.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return e;
    }

    /// <summary>Runs <paramref name="seconds"/> of physics steps, calling <paramref name="each"/> after every one.</summary>
    public static void Run(TestEngine t, float seconds, Action? each = null)
    {
        int steps = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < steps; i++)
        {
            t.Engine.Step(1, Dt);
            each?.Invoke();
        }
    }

    /// <summary>A car on the ground at the origin facing +Z, settled on its springs.</summary>
    public static CarPhysics SettledCar(TestEngine t, Vector3 at = default, float yaw = 0f)
    {
        var car = VehicleFactory.Car(at, yaw);
        Run(t, 1f);
        return car;
    }

    /// <summary>Throttle until the car goes at least <paramref name="kmh"/>, then lets go; false if it never got there.</summary>
    public static bool SpeedUp(TestEngine t, WheeledVehicle car, float kmh, float steer = 0f)
    {
        car.Drive(new VehicleInput { Throttle = 1f, Steer = steer });
        for (int i = 0; i < 3000 && car.SpeedKmh < kmh; i++) t.Engine.Step(1, Dt);
        car.Drive(default);
        return car.SpeedKmh >= kmh;
    }

    /// <summary>Degrees between the body's up and the world's.</summary>
    public static float Tilt(Entity e) => MathF.Acos(Math.Clamp(e.Transform.Up.Y, -1f, 1f)) * 180f / MathF.PI;

    /// <summary>Heading in degrees, positive turned to the right (+X) of +Z.</summary>
    public static float Heading(Entity e)
    {
        var f = e.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
