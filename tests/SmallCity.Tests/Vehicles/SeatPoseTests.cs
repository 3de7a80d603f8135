using System.Numerics;
using SmallCity.Missions;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Vehicles;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Vehicles;

/// <summary>The player's own model through the "Drive Car" / "Drive Bike" phases on the missions' car and bike.</summary>
public class SeatPoseTests
{
    sealed record Phase(string State, int Status);

    static Transform Part(Animator a, string name) => a.Transform.FindDeep(name)!;

    /// <summary>Frames of 1/60 s until <paramref name="done"/>, at most <paramref name="seconds"/> of game time.</summary>
    internal static bool Frames(TestEngine t, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60f; i++)
        {
            if (done()) return true;
            t.Step();
        }
        return done();
    }

    /// <summary>Steps until <paramref name="done"/>, noting each new (state, status) the animator shows.</summary>
    static void Watch(TestEngine t, Animator a, string parameter, List<Phase> seen, Func<bool> done, float seconds)
    {
        Assert.True(Frames(t, () =>
        {
            var now = new Phase(a.CurrentState, (int)MathF.Round(a.GetFloat(parameter)));
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
            return done();
        }, seconds), $"ran out of time in {a.CurrentState} {a.GetFloat(parameter)}");
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void Getting_in_and_out_plays_the_phases_in_order_and_the_player_sits_with_hands_forward(int mission, bool car)
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.LevelsUnlock, mission);
        LoadCity(t, mission);
        Click(t, CloseBrief);
        SeatComponents seat = car ? Entity.FindFirst<CarComponents>()! : Entity.FindFirst<BikeComponents>()!;
        var hand = Player().GetComponent<DriveVehicle>()!;
        var a = hand.m_Animator!;
        string state = car ? "Drive Car" : "Drive Bike", parameter = car ? "CarStatus" : "BikeStatus";
        Player().Transform.Position = seat.handleTrigger!.Position;
        t.Step(3);
        float standingHips = Part(a, "Hips").Position.Y - Player().Transform.Position.Y;

        var seen = new List<Phase>();
        // F until the sequence has begun (held into the seated phase's end it would get straight out again).
        t.Engine.Input.SetKey(Key.F, true);
        Watch(t, a, parameter, seen, () => car ? hand.gettingOnCar : hand.gettingOnBike, 2);
        t.Engine.Input.SetKey(Key.F, false);
        Watch(t, a, parameter, seen, () => (car ? hand.playerCarStatus == PlayerCarStatus.Sit : hand.playerBikeStatus == PlayerBikeStatus.Sit) && a.NormalizedTime >= 1f, 10);
        t.Step(2);

        // Seated: the hips down by the seat, the model riding on the vehicle, both hands out in front of the chest.
        var fwd = seat.Transform.Forward;
        float hips = Part(a, "Hips").Position.Y - Player().Transform.Position.Y;
        Assert.True(standingHips - hips > 0.2f, $"hips {hips:F2} above the feet seated, {standingHips:F2} standing");
        Assert.Same(hand.sitPoint, Player().Transform.Parent);
        var chest = Part(a, "Spine").Position;
        foreach (var side in new[] { "LeftHand", "RightHand" })
            Assert.True(Vector3.Dot(Part(a, side).Position - chest, fwd) > 0.25f, $"{side} is not out in front");

        // The hands follow the wheel: turning right puts the left hand above the right.
        (Key Steer, int Higher)[] turns = [(Key.D, -1), (Key.A, 1)];
        foreach (var (key, higher) in turns)
        {
            t.Engine.Input.SetKey(key, true);
            t.StepSeconds(0.5f);
            float leftOverRight = Part(a, "LeftHand").Position.Y - Part(a, "RightHand").Position.Y;
            Assert.True(MathF.Sign(leftOverRight) == -higher && MathF.Abs(leftOverRight) > 0.02f, $"{key}: left hand {leftOverRight:F3} over the right");
            t.Engine.Input.SetKey(key, false);
            t.StepSeconds(0.5f);
        }

        // F once: held on past the exit, the player at the door would get straight back in.
        t.Engine.Input.SetKey(Key.F, true);
        Watch(t, a, parameter, seen, () => car ? hand.playerCarStatus != PlayerCarStatus.Sit : hand.playerBikeStatus != PlayerBikeStatus.Sit, 3);
        t.Engine.Input.SetKey(Key.F, false);
        Watch(t, a, parameter, seen, () => !(car ? hand.gettingOnCar : hand.gettingOnBike) && a.CurrentState == "Idle", 10);

        int[] order = car ? [1, 2, 3, 4, 5, 6] : [1, 2, 3];
        var phases = seen.Where(p => p.State == state).Select(p => p.Status).ToArray();
        Assert.Equal(order, phases);
        Assert.Equal("Idle", seen[^1].State);
        Assert.Null(Player().Transform.Parent);
    }

    [Fact]
    public void On_the_bike_the_rider_leans_into_a_turn_with_it()
    {
        using var t = new TestEngine();
        SaveStore.SetInt(StoreManager.LevelsUnlock, 4);
        LoadCity(t, 4);
        Click(t, CloseBrief);
        var bike = Entity.FindFirst<BikeComponents>()!;
        var hand = Player().GetComponent<DriveVehicle>()!;
        var body = bike.Entity.GetComponent<BikePhysics>()!;
        Player().Transform.Position = bike.handleTrigger!.Position;
        t.Step(3);
        t.Engine.Input.SetKey(Key.F, true);
        Assert.True(Frames(t, () => hand.playerBikeStatus == PlayerBikeStatus.Sit, 8));
        t.Engine.Input.SetKey(Key.F, false);

        // Out of the garage and up to speed, then a turn to the right.
        t.Engine.Input.SetKey(Key.W, true);
        Assert.True(Frames(t, () => body.SpeedKmh > 25f, 8), $"only {body.SpeedKmh} km/h");
        t.Engine.Input.SetKey(Key.D, true);
        float most = 0, riderMost = 0;
        for (int i = 0; i < 40; i++)
        {
            t.Step();
            most = MathF.Max(most, body.Lean);
            // The rider's own lean: how far the model's up has gone over to the bike's right.
            var up = hand.m_Animator!.Transform.Up;
            riderMost = MathF.Max(riderMost, MathF.Asin(Math.Clamp(Vector3.Dot(up, Vector3.Normalize(new Vector3(bike.Transform.Right.X, 0, bike.Transform.Right.Z))), -1f, 1f)) * 180f / MathF.PI);
        }
        t.Engine.Input.SetKey(Key.W, false);
        t.Engine.Input.SetKey(Key.D, false);
        Assert.True(most > 5f, $"the bike leant only {most:F1}°");
        Assert.InRange(riderMost, most * 0.7f, most * 1.3f + 1f);
    }
}
