/*
 * Exercises the spawner with a moving focus and a turning camera, and judges it by the events the
 * host records. In each step the focus and view are set first, then traffic and host step, then
 * the events are checked and cleared. The totals at the end show that the walk caused both
 * removals and fresh spawns.
 */
using System.Numerics;
using SmallCity.Platform;
using SmallCity.Shell.City;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Traffic;

public class TrafficSpawnerTests
{
    const float Dt = EngineTime.FixedStep;

    // The player walks a loop through the city turning the camera; every car placed or taken away must have been out of
    // sight at that moment, within the radius, and the cap is never passed.
    [Theory]
    [InlineData(60f, 16f / 9f, 20)]
    [InlineData(90f, 16f / 9f, 12)]
    [InlineData(45f, 4f / 3f, 20)]
    public void Cars_come_and_go_only_out_of_view_within_the_radius(float fov, float aspect, int cap)
    {
        var city = CityData.BuiltIn();
        var host = new KinematicHost();
        var options = new TrafficOptions { Cap = cap, Seed = 3 };
        var traffic = new TrafficSystem(TrafficInCity.Graph(city), options, host);
        // Reads `traffic.View` when the host calls it, so a car is judged by the view of that
        // moment.
        host.Seen = p => traffic.View.Sees(p);
        // A circle of radius 120 m at 0.02 rad/s, about 2.4 m/s; 180 s covers 3.6 rad, a little
        // over half of it.
        Vector3 Walk(float t) => new(-50f + 120f * MathF.Cos(t * 0.02f), 1.7f, -40f + 120f * MathF.Sin(t * 0.02f));

        traffic.Focus = Walk(0);
        traffic.View = new TrafficView(traffic.Focus, Vector3.UnitX, fov, aspect, 400f);
        traffic.Populate();
        int steps = (int)(180 / Dt);
        int most = 0;
        for (int i = 0; i < steps; i++)
        {
            float t = i * Dt;
            traffic.Focus = Walk(t);
            float look = t * 0.7f;
            traffic.View = new TrafficView(traffic.Focus + new Vector3(0, 2f, 0), new Vector3(MathF.Sin(look), -0.1f, MathF.Cos(look)), fov, aspect, 400f);
            traffic.Step(Dt);
            host.Step(Dt);
            most = Math.Max(most, traffic.ActiveAI);
            foreach (var e in host.Events)
            {
                Assert.False(e.Seen, $"a car was {(e.Spawn ? "spawned" : "taken away")} in view at {e.At} ({t:F1} s)");
                if (e.Spawn) Assert.InRange(Vector3.Distance(e.At, traffic.Focus), options.MinSpawnDistance, options.SpawnRadius);
                else Assert.True(Vector3.Distance(e.At, traffic.Focus) > options.DespawnRadius || traffic.Respawned > 0);
            }
            // Without this, old events would be measured against a later focus.
            host.Events.Clear();
        }
        Assert.Equal(cap, most);
        Assert.True(traffic.Despawned > 0, "the walk should leave cars behind");
        Assert.True(traffic.Spawned > cap, "and find new ones");
    }
}
