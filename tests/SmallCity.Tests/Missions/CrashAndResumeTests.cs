/*
 * Damages a mission's car or bike in a loaded city and checks what the health component, the seat,
 * the HUD, the death banner and the resume make of it. Seated loads the city, puts the player at
 * the vehicle's door, presses F and returns the components the tests then read. Two tests call Hit
 * themselves and resume through LevelFail, while the third rams a wall on the keys and resumes
 * through the rewarded video. Keys stay down until set again, and the HUD follows on a stepped
 * frame, so the order of key changes, steps and checks matters.
 */
using System.Numerics;
using SmallCity.Missions;
using SmallCity.Monetization;
using SmallCity.Platform;
using SmallCity.Shell;
using SmallCity.Tests.Monetization;
using SmallCity.Vehicles;
using Xunit.Abstractions;
using static SmallCity.Tests.Missions.MissionsTestKit;

namespace SmallCity.Tests.Missions;

/// <summary>
/// The health of the missions' own car and bike as the city builds them: what hits cost, when the smoke and fire show,
/// the death banner, and the resume that gives it all back; then a crash played on the keys from the seat to the
/// resume video and on.
/// </summary>
public class CrashAndResumeTests(ITestOutputHelper output)
{
    /// <summary>The city of <paramref name="mission"/> with the player seated in its car (or on its bike), by F at the door.</summary>
    static (SeatComponents Seat, VehicleHealth Health, DriveVehicle Hand) Seated(TestEngine t, int mission, bool car)
    {
        // The unlock is saved before the city loads, so the load already finds this mission open.
        SaveStore.SetInt(StoreManager.LevelsUnlock, mission);
        LoadCity(t, mission);
        Click(t, CloseBrief);
        SeatComponents seat = car ? Entity.FindFirst<CarComponents>()! : Entity.FindFirst<BikeComponents>()!;
        var hand = Player().GetComponent<DriveVehicle>()!;
        // The player is set down on the door's trigger instead of walking there, and gets three
        // frames at that spot before F goes down.
        Player().Transform.Position = seat.handleTrigger!.Position;
        t.Step(3);
        // F is held until the status reads Sit and released only afterwards; a seating that never
        // finishes fails with both statuses in the message.
        t.Engine.Input.SetKey(Key.F, true);
        Assert.True(SmallCity.Tests.Vehicles.SeatPoseTests.Frames(t, () => car ? hand.playerCarStatus == PlayerCarStatus.Sit : hand.playerBikeStatus == PlayerBikeStatus.Sit, 8),
            $"not seated: {hand.playerCarStatus} / {hand.playerBikeStatus}");
        t.Engine.Input.SetKey(Key.F, false);
        t.Step(2);
        var health = seat.Entity.GetComponentInChildren<VehicleHealth>()!;
        Assert.NotNull(health);
        return (seat, health, hand);
    }

    /// <summary>
    /// The seat carries its own copy of the health, apart from VehicleHealth, and the tests compare
    /// the two so that neither can drift. The cast throws for a seat that is neither car nor bike.
    /// </summary>
    static int Shown(SeatComponents seat) => seat is CarComponents c ? c.CarHealth : ((BikeComponents)seat).BikeHealth;

    static string HudHealth => GameUI.Instance!.vehicleUI.healthText!.Text;

    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void The_missions_vehicle_survives_nine_hits_smokes_from_the_eighth_and_stops_on_the_tenth(int mission, bool car)
    {
        using var t = new TestEngine();
        var (seat, health, _) = Seated(t, mission, car);
        var body = seat.Entity.GetComponent<WheeledVehicle>()!;
        var driver = seat.Entity.GetComponent<VehicleDriver>()!;
        Assert.Same(seat.Transform, health.Parent);
        Assert.False(health.Smoke!.ActiveSelf || health.Fire!.ActiveSelf);

        // Under traffic's hands, or standing empty, a hit costs nothing.
        foreach (var status in new[] { VehicleStatus.AI, VehicleStatus.EmptyOn, VehicleStatus.EmptyOff })
        {
            // Twelve hits at 10 each would use up more than the full 100, so even one that counted
            // would show.
            driver.vehicleStatus = status;
            for (int i = 0; i < 12; i++) health.Hit("Walls");
            Assert.Equal(100, health.Vehiclehealth);
        }
        // The loop above leaves the status at EmptyOff, under which hits are free, so the player's
        // status must be back before the counted hits.
        driver.vehicleStatus = VehicleStatus.Player;

        // Each hit takes 10: the first leaves 90, the eighth leaves 20 and starts the smoke, the
        // ninth leaves 10 with the vehicle still running.
        for (int hit = 1; hit <= 9; hit++)
        {
            // Odd hits come from an Obstacle and even ones from Walls, which shows that both tags
            // cost the same.
            health.Hit(hit % 2 == 0 ? "Walls" : "Obstacle");
            t.Step();
            int left = 100 - 10 * hit;
            Assert.Equal(left, health.Vehiclehealth);
            Assert.Equal(left, Shown(seat));
            Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), HudHealth); // the seat shows it every frame
            Assert.Equal(hit >= 8, health.Smoke!.ActiveSelf);
            Assert.False(health.Fire!.ActiveSelf);
            Assert.True(body.Enabled && driver.Enabled && seat.Enabled);
        }

        // The tenth: fire, the vehicle stops under its own weight, and the banner comes two seconds later.
        body.Drive(new VehicleInput { Throttle = 1f });
        // Full throttle was asked for just before this hit, so the later speed check proves that
        // the vehicle stops in spite of it.
        health.Hit("Walls");
        Assert.True(health.Fire!.ActiveSelf && health.Smoke!.ActiveSelf);
        // No frame is stepped after the hit, so Hit itself must have switched all three components
        // off.
        Assert.False(body.Enabled || driver.Enabled || seat.Enabled);
        // The two waits bracket the two seconds: no banner at 1.9 s, banner up at 2.1 s.
        t.StepSeconds(1.9f);
        Assert.False(YouAreDeadPage.Instance!.IsShowing);
        t.StepSeconds(0.2f);
        Assert.True(YouAreDeadPage.Instance.IsShowing);
        Assert.Equal("You are Dead", YouAreDeadPage.Instance.ReasonForDead!.Text);
        Assert.True(body.Speed < 0.5f, $"still moving at {body.Speed} m/s");

        // The resume (what the rewarded video pays out) repairs it through the fail page.
        LevelFail.Instance!.CallResumePlayer();
        // Read straight after the call, without a step, so the repair has to be complete when
        // CallResumePlayer returns.
        Assert.Equal(100, health.Vehiclehealth);
        Assert.Equal(100, Shown(seat));
        Assert.False(health.Smoke!.ActiveSelf || health.Fire!.ActiveSelf);
        Assert.True(body.Enabled && driver.Enabled && seat.Enabled);
        Assert.False(YouAreDeadPage.Instance.pageShown);
    }

    [Fact]
    public void A_resume_repairs_the_last_car_the_player_left_too()
    {
        using var t = new TestEngine();
        var (seat, health, hand) = Seated(t, 2, car: true);
        // Five hits leave 50, which is damaged enough to show a repair but above the smoke level,
        // with the car still running.
        for (int i = 0; i < 5; i++) health.Hit("Walls");
        Assert.Equal(50, health.Vehiclehealth);
        t.StepSeconds(3.2f); // the seated animation has played out
        t.Engine.Input.SetKey(Key.F, true);
        Assert.True(SmallCity.Tests.Vehicles.SeatPoseTests.Frames(t, () => !hand.gettingOnCar, 8), $"still getting out: {hand.playerCarStatus}");
        t.Engine.Input.SetKey(Key.F, false);
        // The hand keeps its reference to the car after getting out, so the repair below concerns
        // a car that nobody sits in.
        Assert.Same(seat, hand.carComponents);
        Assert.Equal(VehicleStatus.EmptyOn, seat.Entity.GetComponent<VehicleDriver>()!.vehicleStatus);

        // The fail page is opened directly, since five hits do not bring up a death.
        LevelFail.Instance!.ShowMe("");
        t.StepSeconds(1f);
        LevelFail.Instance.CallResumePlayer();
        Assert.Equal(100, health.Vehiclehealth);
        Assert.Equal(100, ((CarComponents)seat).CarHealth);
    }

    [Fact]
    public void Crashing_into_walls_on_the_keys_burns_the_car_and_the_resume_video_sets_it_going_again()
    {
        using var t = new TestEngine();
        // The advert hub is set up before the city loads, because the resume further down is paid
        // for by a rewarded video.
        AdRotationTests.MenuHub(t, b: false, c: false);
        var (seat, health, hand) = Seated(t, 2, car: true);
        var car = seat.Entity.GetComponent<CarPhysics>()!;
        var hitsSeen = new List<int>();
        bool smokeBeforeTwenty = false;

        // Find a wall ahead or to a side with room to run at it, and ram it until the car burns.
        var target = NearestWall(car);
        output.WriteLine($"the car at {car.Position}, the wall at {target}");
        // All three count simulated seconds at 1/60 per step: the whole attempt, the reversing
        // still to do, and how long the car has stood still while driven forward.
        float clock = 0, backing = 0, stoppedFor = 0;
        int last = health.Vehiclehealth;
        while (health.Vehiclehealth > 0)
        {
            Assert.True(clock < 120f, $"still {health.Vehiclehealth} after {clock:F0} s; the car at {car.Position}");
            var to = Flat(target) - Flat(car.Position);
            var fwd = Vector2.Normalize(Flat(car.Transform.Forward));
            var right = Vector2.Normalize(Flat(car.Transform.Right));
            // The sine of the wall's bearing: 0 is dead ahead or dead behind, 0.5 is 30 degrees to
            // the right, and negative is left.
            float side = Vector2.Dot(Vector2.Normalize(to), right);
            if (backing > 0)
            {
                backing -= 1f / 60f;
                Keys(t, w: false, s: true, a: false, d: false);
            }
            else
            {
                // Within 0.05, about 3 degrees, the car runs straight. A wall dead behind also
                // gives a side near 0, so the negative forward dot presses D to start the turn.
                Keys(t, w: true, s: false, a: side < -0.05f, d: side > 0.05f || Vector2.Dot(to, fwd) < 0);
                stoppedFor = MathF.Abs(car.ForwardSpeed) < 0.5f ? stoppedFor + 1f / 60f : 0;
            }
            t.Step();
            clock += 1f / 60f;
            // A changed value counts as one hit and starts 1.6 s of reverse, which gives the car
            // room for its next run.
            if (health.Vehiclehealth != last)
            {
                last = health.Vehiclehealth;
                hitsSeen.Add(last);
                backing = 1.6f;
            }
            else if (stoppedFor > 1.2f) { backing = 1.6f; stoppedFor = 0; }
            // Latched on every frame, so smoke that showed too early for a moment is still caught;
            // smoke at exactly SmokeAt is allowed.
            if (health.Smoke!.ActiveSelf && health.Vehiclehealth > VehicleHealth.SmokeAt) smokeBeforeTwenty = true;
        }
        Keys(t, false, false, false, false);
        output.WriteLine($"health after each hit: {string.Join(", ", hitsSeen)} in {clock:F1} s");
        // Ten values, 90 down to 0. Two hits within one frame would skip a value, 90 to 70 for
        // instance, and fail here.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 90 - 10 * i), hitsSeen);
        Assert.False(smokeBeforeTwenty);
        Assert.True(health.Smoke!.ActiveSelf && health.Fire!.ActiveSelf);
        Assert.False(car.Enabled);

        Assert.True(SmallCity.Tests.Vehicles.SeatPoseTests.Frames(t, () => YouAreDeadPage.Instance!.IsShowing, 3));
        t.StepSeconds(1f); // the banner has slid in
        Click(t, "YouAreDeadPage/WatchVideoButton");
        AdRotationTests.WatchToTheEnd(t);
        Assert.True(SmallCity.Tests.Vehicles.SeatPoseTests.Frames(t, () => !YouAreDeadPage.Instance!.pageShown, 3), "the video did not resume");
        t.Step(2);
        Assert.Equal(100, health.Vehiclehealth);
        Assert.Equal("100", HudHealth);
        Assert.False(health.Smoke.ActiveSelf || health.Fire.ActiveSelf);
        Assert.True(car.Enabled);
        Assert.False(OutcomePages.AnyShowing);

        // It drives on: back off the wall and away, or, with someone standing behind it, forward and round.
        var from = car.Position;
        Keys(t, w: false, s: true, a: false, d: false);
        t.StepSeconds(2.5f);
        // Under 3 m after 2.5 s means the way back is blocked. The starting point is kept, so the
        // final distance is still measured from where the car resumed.
        if (Vector2.Distance(Flat(from), Flat(car.Position)) < 3f)
        {
            Keys(t, w: true, s: false, a: true, d: false);
            t.StepSeconds(2.5f);
        }
        Keys(t, false, false, false, false);
        t.StepSeconds(1f);
        float moved = Vector2.Distance(Flat(from), Flat(car.Position));
        Assert.True(moved > 3f, $"moved only {moved} m after the resume");
        Assert.Equal(PlayerCarStatus.Sit, hand.playerCarStatus);

        // F gets out.
        t.Engine.Input.SetKey(Key.F, true);
        Assert.True(SmallCity.Tests.Vehicles.SeatPoseTests.Frames(t, () => !hand.gettingOnCar, 8), $"still getting out: {hand.playerCarStatus}");
        t.Engine.Input.SetKey(Key.F, false);
        // Getting out must detach the player from the car, or he would move along with it.
        Assert.Null(Player().Transform.Parent);
        Assert.Equal(VehicleStatus.EmptyOn, seat.Entity.GetComponent<VehicleDriver>()!.vehicleStatus);
    }

    /// <summary>The closest side of a building the car can run straight at: 12 to 45 m off, nothing else in the way.</summary>
    static Vector3 NearestWall(WheeledVehicle car)
    {
        // Raised 0.6 m so that the rays do not start at ground level.
        var from = car.Position + Vector3.UnitY * 0.6f;
        Vector3? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < 32; i++)
        {
            // Steps of 11.25 degrees round the car: i = 0 looks along +Z and i = 8 along +X.
            float a = i * MathF.Tau / 32f;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            // The car itself is left out of the ray. Whatever else stands before a wall is hit
            // first and drops that direction on the next line.
            if (!Physics.Raycast(from, dir, out var hit, 45f, car.Entity)) continue;
            if (hit.Entity.Tag != "Walls" || hit.Distance < 12f) continue;
            if (hit.Distance < bestDistance) { bestDistance = hit.Distance; best = hit.Point; }
        }
        Assert.True(best.HasValue, $"no wall in reach of {car.Position}");
        return best!.Value;
    }

    /// <summary>
    /// Sets all four keys on each call, so none lingers from the call before; all false lets go of
    /// the car.
    /// </summary>
    static void Keys(TestEngine t, bool w, bool s, bool a, bool d)
    {
        t.Engine.Input.SetKey(Key.W, w);
        t.Engine.Input.SetKey(Key.S, s);
        t.Engine.Input.SetKey(Key.A, a);
        t.Engine.Input.SetKey(Key.D, d);
    }

    /// <summary>
    /// Drops the height and puts Z into Y, so slopes do not count in distances or headings.
    /// </summary>
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
