using System.Numerics;
using SmallCity.Platform;

namespace SmallCity.Tests.Traffic;

public class TrafficDriverTests
{
    const float Dt = EngineTime.FixedStep;
    const float CarLength = 4.5f;

    // A long two-way street without junctions, and the plus of two streets with lights.
    static LaneGraph Avenue() => LaneGraph.Build([new TrafficStreet(true, 0, -600, 600)], new LaneGraphOptions { ParkingOnDeadEnds = false });
    static LaneGraph Plus() => LaneGraph.Build([new TrafficStreet(true, 0, -150, 150), new TrafficStreet(false, 0, -150, 150)], new LaneGraphOptions { ParkingOnDeadEnds = false });

    static TrafficLane RoadLane(LaneGraph g, Vector3 heading, int index, Func<TrafficLane, bool>? where = null) =>
        g.Lanes.First(l => l.Kind == LaneKind.Road && l.Index == index && Vector3.Dot(Vector3.Normalize(l.End - l.Start), heading) > 0.99f && (where?.Invoke(l) ?? true));

    static KinematicCar CarOn(TrafficLane lane, float s, float speed = 0f)
    {
        var p = lane.PointAt(s, out var t);
        return new KinematicCar(p, t) { speed = speed };
    }

    // ---- Keeping the gap ------------------------------------------------------------------

    // What the car in front does: the speed it aims for at each time, 0 meaning brake hard and hold. Its stops are
    // shorter than the 5 s after which the car behind would go round it.
    static float LeaderTarget(string kind, float t) => kind switch
    {
        "steady" => 6f,
        "stop and go" => t < 12f ? 8f : t < 16f ? 0f : t < 30f ? 8f : 0f,
        _ => t < 14f ? 9f : 0f,
    };

    [Theory]
    [InlineData("steady", 45f)]
    [InlineData("stop and go", 36f)]
    [InlineData("emergency stop", 19f)]
    public void A_driver_keeps_its_gap_to_the_car_in_front(string kind, float seconds)
    {
        var g = Avenue();
        var lane = RoadLane(g, Vector3.UnitX, 0);
        var traffic = new TrafficSystem(g);
        var leader = CarOn(lane, 60f);
        var follower = CarOn(lane, 30f);
        traffic.Add(leader, VehicleStatus.Player);
        var driver = traffic.Add(follower);

        float minGap = float.MaxValue, t = 0;
        for (; t < seconds; t += Dt)
        {
            float want = LeaderTarget(kind, t);
            leader.input = want == 0f
                ? new VehicleInput { Brake = leader.speed > 0.1f ? 1f : 0f, Handbrake = leader.speed <= 0.1f }
                : new VehicleInput { Throttle = leader.speed < want ? 1f : 0.1f };
            traffic.Step(Dt);
            leader.Step(Dt);
            follower.Step(Dt);
            minGap = MathF.Min(minGap, Vector3.Distance(leader.position, follower.position) - CarLength);
        }
        float gap = Vector3.Distance(leader.position, follower.position) - CarLength;
        Assert.True(minGap > 1.2f, $"the gap fell to {minGap:F2} m");
        Assert.Equal(0, leader.DriveCalls); // the player's car is not traffic's to drive
        if (leader.speed > 1f)
        {
            // Following at speed: about the time gap, neither tailgating nor dropping back.
            Assert.InRange(gap / follower.speed, 1.0f, 2.2f);
            Assert.Equal(TrafficHold.Vehicle, driver.Hold);
        }
        else
        {
            // Queued behind a stopped car: close, but not touching.
            Assert.InRange(gap, 1.2f, 5f);
            Assert.True(MathF.Abs(follower.speed) < 0.2f);
        }
    }

    // ---- Lights ---------------------------------------------------------------------------

    // Start distance before the line (front bumper), speed, and the light's time at the start; whether it must stop.
    [Theory]
    [InlineData(60f, 0f, 13.5f, true)]   // red for another 12.5 s
    [InlineData(25f, 10f, 13.5f, true)]  // red, at speed, with room to stop
    [InlineData(32f, 10f, 9.0f, true)]   // amber just came on: far enough to stop
    [InlineData(6f, 10f, 9.0f, false)]   // amber just came on: too close to stop, it goes
    [InlineData(40f, 8f, 2.0f, false)]   // green for seven more seconds
    public void A_driver_stops_at_red_and_amber_and_goes_on_green(float before, float speed, float lightTime, bool mustStop)
    {
        var g = Plus();
        var lane = RoadLane(g, Vector3.UnitX, 0, l => l.Junction == 0);
        var traffic = new TrafficSystem(g);
        traffic.Signals.Time = lightTime;
        var car = CarOn(lane, lane.Length - before - CarLength / 2, speed);
        var d = traffic.Add(car);
        bool passedOnRed = false, stopped = false, crossed = false;
        float crossedAt = -1;
        for (float t = 0; t < 40f && !crossed; t += Dt)
        {
            traffic.Step(Dt);
            car.Step(Dt);
            var aspect = traffic.Signals.Aspect(0, 0);
            var on = g[d.Lane];
            bool inBox = on.Kind == LaneKind.Turn;
            if (inBox && aspect == SignalAspect.Red && !stopped && mustStop) passedOnRed = true;
            if (!inBox && on.Id == lane.Id)
            {
                float front = d.Distance + CarLength / 2;
                Assert.True(front < lane.Length + 0.3f || !mustStop || stopped && aspect == SignalAspect.Green, $"ran the line by {front - lane.Length:F2} m on {aspect}");
                if (car.speed < 0.05f && aspect != SignalAspect.Green)
                {
                    stopped = true;
                    Assert.True(lane.Length - front < 3f, $"stopped {lane.Length - front:F1} m short of the line");
                    Assert.True(d.Queued, "waiting at a light is not being stuck");
                }
            }
            if (inBox)
            {
                crossed = true;
                crossedAt = t;
                if (mustStop) Assert.Equal(SignalAspect.Green, aspect);
            }
        }
        Assert.False(passedOnRed);
        Assert.Equal(mustStop, stopped);
        Assert.True(crossed, "it never crossed");
        if (mustStop)
        {
            // Away within a few seconds of green.
            float greenAt = traffic.Signals.Cycle - lightTime;
            Assert.InRange(crossedAt, greenAt, greenAt + 4f);
        }
    }

    // A car crossing on its turn when the player takes it over: traffic stops driving it and gives its turn back,
    // so the car waiting across the junction goes once its light is green.
    [Fact]
    public void A_car_taken_over_is_no_longer_driven_and_gives_its_turn_back()
    {
        var g = Plus();
        var traffic = new TrafficSystem(g);
        traffic.Signals.Time = 0f; // green along X
        var east = RoadLane(g, Vector3.UnitX, 0, l => l.Junction == 0);
        var car = CarOn(east, east.Length - 12f, 6f);
        var d = traffic.Add(car);
        for (int i = 0; i < 200 && g[d.Lane].Kind != LaneKind.Turn; i++)
        {
            traffic.Step(Dt);
            car.Step(Dt);
        }
        Assert.Equal(LaneKind.Turn, g[d.Lane].Kind);
        Assert.True(d.GrantedTurn >= 0);
        d.vehicleStatus = VehicleStatus.Player;
        int calls = car.DriveCalls;
        car.input = new VehicleInput { Brake = 1f };
        for (int i = 0; i < 60; i++)
        {
            traffic.Step(Dt);
            car.Step(Dt);
        }
        Assert.Equal(calls, car.DriveCalls);
        Assert.Equal(-1, d.GrantedTurn);
    }

    // Rammed: the car is thrown aside and turned. It finds the lane it now stands on (or the way it now faces) and
    // drives on along it, centred, rather than stopping or fighting its way back.
    [Theory]
    [InlineData(1.5f, 0f)]
    [InlineData(-3.5f, 0f)]     // into the kerb lane
    [InlineData(4.0f, 180f)]    // across the centre line, turned round: now in the other way's lanes
    [InlineData(1.0f, 60f)]
    [InlineData(-2.0f, -45f)]
    public void A_car_knocked_off_its_line_drives_on(float aside, float turnDegrees)
    {
        var g = Avenue();
        var lane = RoadLane(g, Vector3.UnitX, 0);
        var traffic = new TrafficSystem(g);
        var car = CarOn(lane, 300f, 8f);
        var d = traffic.Add(car);
        for (int i = 0; i < 100; i++)
        {
            traffic.Step(Dt);
            car.Step(Dt);
        }
        // Right of +X is −Z.
        car.position += new Vector3(0, 0, -aside);
        car.yaw += turnDegrees * MathF.PI / 180f;
        car.speed = 2f;
        float from = d.Progress;
        for (int i = 0; i < 20 / Dt; i++)
        {
            traffic.Step(Dt);
            car.Step(Dt);
        }
        var on = g[d.Lane];
        float s = on.Project(car.position, out var d2);
        on.PointAt(s, out var tangent);
        Assert.True(MathF.Sqrt(d2) < 0.5f, $"{MathF.Sqrt(d2):F2} m off lane {on.Id}");
        Assert.True(Vector3.Dot(Vector3.Normalize(tangent), car.Forward) > 0.98f, "not facing along its lane");
        Assert.True(d.Progress - from > 100f, $"drove only {d.Progress - from:F0} m along its lanes");
        Assert.True(d.NoProgressTime < 1f);
    }

    // ---- People in front ------------------------------------------------------------------

    // How far beside the car's lane centre a person stands, and whether the car must stop for them.
    [Theory]
    [InlineData(0f, true)]
    [InlineData(1.1f, true)]    // half in the lane
    [InlineData(-1.2f, true)]
    [InlineData(3.5f, false)]   // in the next lane over
    [InlineData(-3.3f, false)]  // across the centre line, in the other way's lane
    public void A_driver_stops_short_of_people_in_its_path(float aside, bool mustStop)
    {
        var g = Avenue();
        var lane = RoadLane(g, Vector3.UnitX, 0);
        var traffic = new TrafficSystem(g);
        var car = CarOn(lane, 100f);
        var d = traffic.Add(car);
        var person = lane.PointAt(160f) + new Vector3(0, 0, -aside);
        // Someone in its own lane it would drive round in the lane alongside: here that lane is taken too.
        var alongside = g[lane.Neighbour].PointAt(160f);
        float closest = float.MaxValue, stillFor = 0;
        float t = 0;
        for (; t < 30f && stillFor < 3f; t += Dt)
        {
            traffic.Obstacles.Clear();
            traffic.Obstacles.Add(person);
            if (mustStop) traffic.Obstacles.Add(alongside);
            traffic.Step(Dt);
            car.Step(Dt);
            if (car.position.X < person.X) closest = MathF.Min(closest, person.X - (car.position.X + CarLength / 2));
            stillFor = car.speed < 0.05f ? stillFor + Dt : 0f;
        }
        if (!mustStop)
        {
            Assert.True(car.position.X > person.X, "it stopped for someone not in its way");
            return;
        }
        Assert.True(stillFor >= 3f, "it never stopped");
        Assert.Equal(TrafficHold.Person, d.Hold);
        Assert.InRange(closest, 1.2f, 5f);
        // The person steps away: it drives on.
        for (float u = 0; u < 10f; u += Dt)
        {
            traffic.Obstacles.Clear();
            traffic.Step(Dt);
            car.Step(Dt);
        }
        Assert.True(car.position.X > person.X + 10f);
    }

    // ---- Stuck ----------------------------------------------------------------------------

    public enum Block { OwnLane, BothLanes }

    // A person who never moves stands in front of the car. Its own lane only: it pulls over into the lane alongside
    // as soon as it must slow for them, and passes without stopping. Both lanes: it backs up after 5 s; still stuck at
    // 15 s it is taken away, but only where nobody sees it.
    [Theory]
    [InlineData(Block.OwnLane, false)]
    [InlineData(Block.BothLanes, true)]
    [InlineData(Block.BothLanes, false)]
    public void A_stuck_car_moves_over_or_backs_up_and_is_taken_away_out_of_view(Block block, bool watched)
    {
        var g = Avenue();
        var lane = RoadLane(g, Vector3.UnitX, 0);
        var outer = g[lane.Neighbour];
        var host = new KinematicHost();
        var traffic = new TrafficSystem(g, new TrafficOptions { Cap = 0 }, host);
        var car = CarOn(lane, 100f);
        host.Cars.Add(car);
        var d = traffic.Add(car);
        var people = block == Block.OwnLane ? new[] { lane.PointAt(140f) } : [lane.PointAt(140f), outer.PointAt(140f)];

        float stoppedAt = -1, movedOverAt = -1, backedAt = -1, takenAt = -1, heldAt = -1, slowest = float.MaxValue;
        for (float t = 0; t < 40f && takenAt < 0; t += Dt)
        {
            traffic.Obstacles.Clear();
            foreach (var p in people) traffic.Obstacles.Add(p);
            traffic.Focus = car.position;
            if (watched) traffic.View = new TrafficView(car.position + new Vector3(-20, 3, 0), Vector3.UnitX, 60f, 16f / 9f, 300f);
            traffic.Step(Dt);
            if (!d.IsActive)
            {
                takenAt = t;
                break;
            }
            car.Step(Dt);
            if (stoppedAt < 0 && car.speed < 0.05f && t > 1f) stoppedAt = t - d.NoProgressTime; // when it last got on
            if (movedOverAt < 0 && g[d.Lane].Id == outer.Id) movedOverAt = t;
            if (backedAt < 0 && car.speed < -0.3f) backedAt = t;
            if (heldAt < 0 && d.Hold == TrafficHold.Person) heldAt = t;
            if (t > 1f) slowest = MathF.Min(slowest, car.speed);
        }
        if (block == Block.OwnLane)
        {
            Assert.True(heldAt > 0, "it never saw the person");
            Assert.InRange(movedOverAt - heldAt, 0f, 0.1f);
            Assert.True(slowest > 1f, $"it slowed to {slowest:F1} m/s instead of driving round");
            Assert.True(car.position.X > people[0].X + 5f, "it moved over but did not get past");
            Assert.Equal(-1f, takenAt);
            return;
        }
        Assert.True(stoppedAt > 0, "it never stopped for the person");
        Assert.InRange(backedAt - stoppedAt, 5f, 5.6f);
        if (watched)
        {
            Assert.Equal(-1f, takenAt);
            Assert.True(d.NoProgressTime > 15f, "it should have stayed stuck, seen, for the whole run");
        }
        else
        {
            Assert.Equal(1, traffic.Respawned);
            Assert.InRange(takenAt - stoppedAt, 14.9f, 15.2f);
            Assert.Empty(host.Cars);
        }
    }
}
