using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;

namespace SmallCity.Tests.Vehicles;

/// <summary>The escaping helicopters of missions 7 and 11 and their destroyable targets, in the city.</summary>
public sealed class HelicopterTests
{
    static TestEngine City(int mission)
    {
        var t = new TestEngine();
        MissionsManager.currentMission = mission;
        t.LoadGameScene(SceneNames.GAMEPLAY);
        t.CloseMissionBrief();
        return t;
    }

    static Entity Heli(string name) => Entity.Find(name)!;

    static DestroyableTarget TargetOf(Entity heli) => heli.GetComponentInChildren<DestroyableTarget>()!;

    static float Progress(DestroyableTarget d) => d.HealthBar!.Material.GetFloat(Material.ProgressName, -1f);

    static float TurnedDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)));
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    [Fact]
    public void The_first_shot_sends_the_helicopter_26_units_ahead_and_away_and_after_27_s_the_level_is_failed()
    {
        using var t = City(7);
        var heli = Heli("Helicopter");
        var mover = heli.GetComponent<moveHelipad>()!;
        var target = TargetOf(heli);
        Assert.IsType<DestroyableObj>(target);
        Assert.Same(mover, moveHelipad.mee);
        var rotor = mover.helipadRotate!.Transform;
        var start = heli.Transform.LocalPosition;
        var still = rotor.LocalRotation;
        t.StepSeconds(1f);
        Assert.Equal(still, rotor.LocalRotation);
        Assert.Equal(start, heli.Transform.LocalPosition);

        target.CheckToDestroySelf();
        Assert.True(mover.rotateHeli);
        // The rotor turns 50° a frame.
        t.Step();
        var before = rotor.LocalRotation;
        t.Step();
        Assert.InRange(TurnedDegrees(before, rotor.LocalRotation), 49.5f, 50.5f);

        // A second shot does not start the flight again.
        t.StepSeconds(5f);
        target.CheckToDestroySelf();
        t.StepSeconds(8f - 2f / 60f);
        // 13 s in: 26 ahead along its own z, lifting off as it went.
        var at13 = heli.Transform.LocalPosition - start;
        float lifted = HelipadMover.LiftOff * 13f / 15f;
        Assert.InRange(at13.Z, 25.8f, 26.2f);
        Assert.InRange(at13.Y, lifted - 0.2f, lifted + 0.2f);
        // Its target went with it: a shot at the helicopter where it is now hits the target.
        Assert.True(Physics.Raycast(heli.Transform.Position + new Vector3(0, 30, 0), -Vector3.UnitY, out var hit, 40f));
        Assert.Same(target.Entity, hit.Entity);
        t.StepSeconds(7f);
        var at20 = heli.Transform.LocalPosition - start;
        Assert.InRange(at20.Z, 25.8f, 26.2f); // the climb took over the move
        float halfway = lifted + (HelipadMover.Rise - lifted) * 0.5f; // from where the climb took over, to 200 above the pad
        Assert.InRange(at20.Y, halfway - 2f, halfway + 2f);

        t.StepSeconds(6.8f);
        Assert.True(heli.ActiveSelf);
        Assert.False(LevelFail.Instance!.IsShowing);
        t.StepSeconds(0.3f);
        Assert.False(heli.ActiveSelf);
        Assert.True(LevelFail.Instance.IsShowing);
        Assert.Equal("You Died", LevelFail.Instance.failReson!.Text);
        Assert.InRange((heli.Transform.LocalPosition - start).Y, 199.99f, 200.01f);
    }

    /// <summary>Height of whatever lies under <paramref name="at"/>, the helicopter left out.</summary>
    static (float Y, string What) GroundUnder(Vector3 at, Entity heli)
    {
        Assert.True(Physics.Raycast(new Vector3(at.X, 400f, at.Z), -Vector3.UnitY, out var hit, 800f, heli), $"no ground under {at}");
        return (hit.Point.Y, hit.Entity.Name);
    }

    /// <summary>
    /// A helicopter has to be shot from the ground before it goes: somewhere within gun range round its pad a player can
    /// stand in the street or the yard and see its target with nothing in between.
    /// </summary>
    [Theory]
    [InlineData(7, "Helicopter")]
    [InlineData(11, "Helicopter1")]
    [InlineData(11, "Helicopter2")]
    public void A_helicopter_on_its_pad_can_be_seen_and_shot_by_a_player_on_foot(int mission, string name)
    {
        using var t = City(mission);
        var heli = Heli(name);
        var target = TargetOf(heli);
        var aim = target.Transform.Position + new Vector3(0, 1.4f, 0);
        var hits = new List<Collider>();
        int standing = 0, seeing = 0;
        for (float r = 10f; r <= 30f; r += 5f)
            for (int k = 0; k < 24; k++)
            {
                float a = k * MathF.PI / 12f;
                var top = heli.Transform.Position + new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
                // Ground a person can stand on: near street level, no wall or obstacle there.
                if (!Physics.Raycast(new Vector3(top.X, 80f, top.Z), -Vector3.UnitY, out var ground, 100f)) continue;
                if (ground.Point.Y > 1f || ground.Entity.Tag is "Walls" or "Obstacle") continue;
                var foot = ground.Point;
                hits.Clear();
                Physics.OverlapSphere(foot + new Vector3(0, 1f, 0), 0.4f, hits, hitTriggers: false);
                if (hits.Any(h => h.Entity.Tag is "Walls" or "Obstacle" or "Boundary")) continue;
                standing++;
                var eye = foot + new Vector3(0, 1.7f, 0);
                if (Physics.Raycast(eye, Vector3.Normalize(aim - eye), out var seen, 60f) && seen.Entity == target.Entity) seeing++;
            }
        Assert.True(standing > 0, $"nowhere to stand round {name}");
        // More than a lucky gap: a fair share of the places round it see it.
        Assert.True(seeing >= 5, $"{name} at {heli.Transform.Position} is seen from {seeing} of {standing} places within 30 m on foot");
    }

    [Theory]
    [InlineData(7, "Helicopter")]
    [InlineData(11, "Helicopter1")]
    [InlineData(11, "Helicopter2")]
    public void A_helicopter_never_sinks_into_the_street_while_it_is_seen(int mission, string name)
    {
        using var t = City(mission);
        var heli = Heli(name);
        var target = TargetOf(heli);
        float lowest = float.MaxValue, highest = float.MinValue;
        string under = "";
        float padHeight = heli.Transform.Position.Y;
        target.CheckToDestroySelf();
        for (int frame = 0; frame < 27 * 60 + 30 && heli.ActiveSelf; frame++)
        {
            t.Step();
            if (!heli.ActiveSelf) break;
            // The skids are the body's lowest part, at its own origin.
            var (ground, what) = GroundUnder(heli.Transform.Position, heli);
            float clearance = heli.Transform.Position.Y - ground;
            if (clearance < lowest) (lowest, under) = (clearance, $"{what} at {heli.Transform.Position}, {frame / 60f:F1} s in");
            highest = MathF.Max(highest, heli.Transform.Position.Y - padHeight);
        }
        Assert.False(heli.ActiveSelf);
        // The skids stand on the pad's painted deck, set into it by a hand's breadth; never lower than that.
        Assert.True(lowest > -0.15f, $"{name} went {-lowest:F1} below what lies under it: {under}");
        Assert.InRange(highest, 150f, 201f); // it climbed out of sight
    }

    [Theory]
    // mission, what carries the target, damage a hit, hits to fall, fire from, tasks left after it
    [InlineData(7, "Helicopter", 4, 25, 25, 0)]
    [InlineData(11, "Helicopter2", 2, 50, 49, 1)]
    [InlineData(14, "PoliceCar", 4, 25, 25, 3)]
    public void A_target_falls_after_its_hits_burning_near_the_end_and_the_mission_is_recounted(int mission, string name, int perHit, int hitsToFall, int fireFrom, int left)
    {
        using var t = City(mission);
        var heli = Heli(name);
        var target = TargetOf(heli);
        Assert.Equal(1f, Progress(target));
        Assert.False(target.smoke!.ActiveSelf);

        for (int i = 1; i < hitsToFall; i++)
        {
            target.CheckToDestroySelf();
            Assert.Equal(100 - perHit * i, target.Health);
            Assert.Equal((100 - perHit * i) * 0.01f, Progress(target), 4);
            Assert.True(target.smoke.ActiveSelf);
            Assert.Equal(i >= fireFrom, target.fire!.ActiveSelf);
        }
        t.Step();
        Assert.True(target.IsAlive());
        target.CheckToDestroySelf();
        Assert.True(target.fire!.ActiveSelf);
        t.Step();
        Assert.False(target.Entity.IsAlive());
        Assert.False(heli.Transform.Find("Rotor")?.Entity.IsAlive() ?? false);
        Assert.False(heli.Transform.Find("HealthBar")?.Entity.IsAlive() ?? false);
        // The body is blown loose and goes two seconds later; the recount comes after one.
        Assert.NotNull(heli.GetComponent<Rigidbody>());
        Assert.True(heli.IsAlive());
        t.StepSeconds(1.1f);
        Assert.Equal(left == 0, LevelComplete.Instance!.IsShowing);
        if (left > 0) Assert.Equal(left, MissionsManager.Instance!.GetTargetsLeft());
        t.StepSeconds(1f);
        Assert.False(heli.IsAlive());
        // Gone before its flight ended: nothing fails the level.
        t.StepSeconds(27f);
        Assert.False(LevelFail.Instance!.IsShowing);
    }

    [Fact]
    public void Each_kind_of_target_sets_off_only_its_own_kind_of_helicopter()
    {
        using var t = City(11);
        var first = Heli("Helicopter1");
        var second = Heli("Helicopter2");
        Assert.IsType<DestroyableObj>(TargetOf(first));
        Assert.IsType<DestroyableObj1>(TargetOf(second));
        TargetOf(second).CheckToDestroySelf();
        Assert.True(second.GetComponent<moveHelipad1>()!.rotateHeli);
        Assert.False(first.GetComponent<moveHelipad>()!.rotateHeli);
        TargetOf(first).CheckToDestroySelf();
        Assert.True(first.GetComponent<moveHelipad>()!.rotateHeli);
    }

    [Theory]
    [InlineData(false, 96)]
    [InlineData(true, 98)]
    public void Without_a_helicopter_a_hit_only_damages_the_target(bool sturdy, int after)
    {
        using var t = new TestEngine();
        var e = new Entity("Crate");
        DestroyableTarget d = sturdy ? e.AddComponent<DestroyableObj1>() : e.AddComponent<DestroyableObj>();
        t.Step();
        Assert.Null(moveHelipad.mee);
        Assert.Null(moveHelipad1.mee);
        d.CheckToDestroySelf();
        t.Step();
        Assert.Equal(after, d.Health);
        Assert.True(e.IsAlive());
    }
}
