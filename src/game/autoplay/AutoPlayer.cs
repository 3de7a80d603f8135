using System.Globalization;
using System.Numerics;
using System.Text;
using SmallCity.Missions;
using SmallCity.Platform;

namespace SmallCity.Autoplay;

/// <summary>How a scripted mission ended.</summary>
public sealed record AutoplayResult(int Mission, int Limit, bool Completed, float? SecondsTaken, int? CoinsPaid, int Frames, string? Failure)
{
    /// <summary>The time left over as a share of the limit.</summary>
    public float? Margin => Completed && SecondsTaken is float t && Limit > 0 ? 1f - t / Limit : null;

    public string Line() => Completed
        ? string.Create(CultureInfo.InvariantCulture, $"autoplay: mission {Mission} complete in {SecondsTaken:0} s of {Limit} s, coins {CoinsPaid}, frame {Frames}")
        : $"autoplay: mission {Mission} not won: {Failure}";
}

/// <summary>
/// Plays a mission script the way a person plays: before every frame it looks at the screen (<see cref="PlayerView"/>)
/// and holds or lets go of keys, moves the mouse and clicks, through the engine's input as the window's keyboard and
/// mouse do. It never moves the player or calls the game; it finds its way with the map's streets. Runs in either host
/// as its frame feed, so a recording of the run comes for free.
/// </summary>
public sealed class AutoPlayer(MissionScript script, StreetMap streets) : IFrameFeed
{
    const float Dt = 1f / 60f;

    /// <summary>Ask the engine to stop a second after the ending (headless runs).</summary>
    public bool QuitWhenDone { get; init; }

    public AutoplayResult? Result { get; private set; }

    /// <summary>Each step as it ended, for the account of a run.</summary>
    public IReadOnlyList<string> Log => log;

    readonly List<string> log = new();
    readonly Queue<Action<InputState>> queued = new();
    int index = -1, stepStarted, lastFrame, endedOn = -1, coolDown;
    string? lastAlert;
    PlayerView view = new();

    // What the step in hand keeps between frames.
    List<Vector2> route = new();
    int next;
    Vector2 lastPosition;
    float stuckFor, backing, fireLeft;
    bool approached;
    int steady;

    public float? FrameSeconds(int frame) => null;

    public void Apply(int frame, Engine engine)
    {
        lastFrame = frame;
        var input = engine.Input;
        if (Result is not null)
        {
            if (QuitWhenDone && frame >= endedOn + 60) engine.Quit();
            return;
        }
        view = PlayerView.Look(engine);
        if (view.Alerts.Count > 0) lastAlert = view.Alerts[^1];
        if (queued.Count > 0)
        {
            queued.Dequeue()(input);
            return;
        }
        if (coolDown > 0)
        {
            coolDown--;
            return;
        }
        if (index < 0) Begin(0, frame);
        var step = script.Steps[index];
        float elapsed = (frame - stepStarted) * Dt;
        if (view.InCity && view.Page is "failed" or "dead")
        {
            Fail(input, step, $"the mission ended {(view.Page == "dead" ? "with the player dead" : "failed")}");
            return;
        }
        if (step.Kind is not (StepKind.Wait or StepKind.Fire) && elapsed > step.Seconds)
        {
            Fail(input, step, $"not done within {step.Seconds:0.#} s");
            return;
        }
        bool done;
        try
        {
            done = Play(step, input, elapsed);
        }
        catch (WrongMission wrong)
        {
            Fail(input, step, $"mission {wrong.Mission} started instead");
            return;
        }
        if (done)
        {
            // Aiming carries on into the shots that follow it.
            var after = index + 1 < script.Steps.Count ? script.Steps[index + 1].Kind : StepKind.ExpectComplete;
            ReleaseAll(input, keepAim: (step.Kind is StepKind.AimAt or StepKind.Fire) && (after is StepKind.Fire or StepKind.AimAt));
            log.Add(string.Create(CultureInfo.InvariantCulture, $"line {step.Line} \"{step.Text}\": done after {elapsed:0.0} s at {Where()}"));
            if (step.Kind == StepKind.ExpectComplete)
            {
                Result = new AutoplayResult(script.Mission, MissionInfo.LimitOf(script.Mission), true, ParseClock(view.TimeTaken), view.CoinsPaid, frame, null);
                endedOn = frame;
                return;
            }
            Begin(index + 1, frame);
        }
    }

    void Begin(int step, int frame)
    {
        index = step;
        stepStarted = frame;
        route = new();
        next = 0;
        stuckFor = backing = 0;
        approached = false;
        steady = 0;
        lastPosition = view.Position;
        fireLeft = script.Steps[step].Seconds;
        if (script.Steps[step].Kind != StepKind.Fire) aimed = null;
    }

    bool Play(ScriptStep step, InputState input, float elapsed) => step.Kind switch
    {
        StepKind.Start => Start(input),
        StepKind.WalkTo when step.Target == "vehicle" => WalkToVehicle(input),
        StepKind.WalkTo => WalkTo(input, step),
        StepKind.GetIn => HoldUntil(input, Key.F, view.Driving),
        StepKind.GetOut => TapUntil(input, Key.F, view.InCity && !view.Driving, elapsed),
        StepKind.DriveTo => DriveTo(input, step),
        StepKind.Wait => elapsed >= step.Seconds,
        StepKind.AimAt => AimAt(input, step),
        StepKind.Fire => Fire(input),
        StepKind.ExpectComplete => view.Page == "complete" && view.CoinsPaid > 0,
        _ => false,
    };

    // ---- the front pages: whatever is up, the button that leads on towards the mission.

    bool Start(InputState input)
    {
        if (view.InCity)
        {
            if (view.Mission != script.Mission) throw new WrongMission(view.Mission);
            if (view.Page == "brief")
            {
                sawBrief = true;
                if (view.Button("CloseButton") is { } close) Click(input, close.Centre);
                return false;
            }
            // The countdown runs from the brief's button: until the brief has been seen and closed, wait for it.
            return sawBrief && view.Page == "play";
        }
        if (view.Button("AdCloseButton") is { } ad) PressWhenStill(input, ad);
        else if (view.Button("Mission" + script.Mission) is { } card) PressWhenStill(input, card);
        else if (PageTowardsMission() is { } arrow) PressWhenStill(input, arrow);
        else if ((view.Button("Play") ?? view.Button("PlayButton")) is { } play) PressWhenStill(input, play);
        return false;
    }

    /// <summary>A page still sliding or popping in moves its buttons: the click comes once it has stood still a moment.</summary>
    void PressWhenStill(InputState input, ButtonInSight button)
    {
        if (settling?.Name == button.Name && Vector2.Distance(settling.Value.Centre, button.Centre) < 0.5f)
        {
            if (++still >= 10)
            {
                Click(input, button.Centre);
                settling = null;
            }
        }
        else
        {
            settling = button;
            still = 0;
        }
    }

    /// <summary>
    /// The mission list shows a few cards at a time: the arrow that brings the script's mission nearer, read off the
    /// numbers of the cards in sight (none in sight: the open missions lie up the list, the locked ones below).
    /// </summary>
    ButtonInSight? PageTowardsMission()
    {
        ButtonInSight? up = view.Button("PrevSlide"), down = view.Button("NextSlide");
        if (up is null && down is null) return null;
        var shown = new List<int>();
        foreach (var b in view.Buttons)
            if (b.Name.StartsWith("Mission", StringComparison.Ordinal)
                && int.TryParse(b.Name.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                shown.Add(n);
        if (shown.Count > 0 && shown.All(n => n < script.Mission)) return down;
        if (shown.Count > 0 && shown.All(n => n > script.Mission)) return up;
        return shown.Count == 0 ? up ?? down : null;
    }

    ButtonInSight? settling;
    int still;
    bool sawBrief;

    sealed class WrongMission(int mission) : Exception
    {
        public int Mission => mission;
    }

    void Click(InputState input, Vector2 at)
    {
        input.SetPointer(at);
        pendingPointer = at;
        queued.Enqueue(i => i.SetMouseButton(MouseButton.Left, true));
        queued.Enqueue(i => i.SetMouseButton(MouseButton.Left, false));
        // Pages slide and pop in: look again once they have settled.
        coolDown = 20;
    }

    Vector2? pendingPointer;

    // ---- on foot.

    TaskMarker? Marker(string target)
    {
        if (target == "task")
        {
            TaskMarker? best = null;
            float bestDistance = float.MaxValue;
            foreach (var t in view.Tasks)
            {
                float d = Vector2.Distance(Flat(t.Position), view.Position);
                if (d < bestDistance) { bestDistance = d; best = t; }
            }
            return best;
        }
        if (target.StartsWith("task ", StringComparison.Ordinal))
        {
            int nth = int.Parse(target[5..], CultureInfo.InvariantCulture);
            foreach (var t in view.Tasks) if (t.Number == nth) return t;
            return null;
        }
        foreach (var t in view.Tasks) if (t.Name == target || t.Name.StartsWith(target + " ", StringComparison.Ordinal)) return t;
        return null;
    }

    string? chosen;
    Vector2 plannedFor;

    /// <summary>How far a marker may move from where its way was found before the way is found again.</summary>
    const float Replan = 12f;

    bool WalkTo(InputState input, ScriptStep step)
    {
        if (route.Count == 0)
        {
            if (Marker(step.Target!) is not { } marker) return true; // already done
            chosen = "task " + marker.Number.ToString(CultureInfo.InvariantCulture);
            route = streets.Route(view.Position, Flat(marker.Position));
            plannedFor = Flat(marker.Position);
        }
        if (Marker(chosen!) is not { } goal) return true;
        if (Vector2.Distance(plannedFor, Flat(goal.Position)) > Replan)
        {
            // A person on the move (running from the shots): the way is found again to where he is now.
            route = streets.Route(view.Position, Flat(goal.Position));
            next = 0;
            plannedFor = Flat(goal.Position);
        }
        route[^1] = Flat(goal.Position);
        if (step.Near > 0 && Vector2.Distance(view.Position, route[^1]) <= step.Near) return true;
        Follow(input, 1.2f);
        return false;
    }

    bool WalkToVehicle(InputState input)
    {
        if (view.Vehicles.Count == 0) return false;
        var vehicle = view.Vehicles.OrderBy(v => Vector2.Distance(Flat(v.Door), view.Position)).First();
        var door = Flat(vehicle.Door);
        if (route.Count == 0)
        {
            // Vehicles stand facing their way out (the bike faces the garage's opening): when the door cannot be seen
            // from the street, come round to the front first.
            var front = Flat(vehicle.Position) + vehicle.Forward * 5f;
            var street = streets.Route(view.Position, door);
            var near = street[^2];
            bool hidden = !view.Clear(new Vector3(near.X, 1f, near.Y), vehicle.Door + Vector3.UnitY, vehicle.Name);
            route = hidden ? streets.Route(view.Position, front) : street;
        }
        if (!approached)
        {
            if (Vector2.Distance(view.Position, route[^1]) < (route[^1] == door ? 0.5f : 1.2f)) approached = true;
            else
            {
                Follow(input, 1.2f);
                return false;
            }
        }
        // The last steps straight to the door, off the streets.
        var to = door - view.Position;
        if (to.Length() < 0.5f) return true;
        Walk(input, to);
        return false;
    }

    void Follow(InputState input, float reach)
    {
        if (!ReferenceEquals(legsOf, route))
        {
            legsOf = route;
            legStart = view.Position;
        }
        while (next < route.Count - 1 && Vector2.Distance(view.Position, route[next]) < reach) next++;
        Walk(input, OnTheLeg() - view.Position);
        if (Vector2.Distance(view.Position, lastPosition) < 0.02f) stuckFor += Dt;
        else stuckFor = 0;
        lastPosition = view.Position;
        if (stuckFor > 1.5f)
        {
            // Something stands in the way: a hop.
            input.SetKey(Key.Space, true);
            queued.Enqueue(i => i.SetKey(Key.Space, false));
            stuckFor = 0;
        }
    }

    List<Vector2>? legsOf;
    Vector2 legStart;

    /// <summary>How far along the leg ahead of the player the walk heads for.</summary>
    const float LookAhead = 3f;

    /// <summary>
    /// A point a few steps ahead on the leg being walked, so a walk that has drifted off the line comes back to it
    /// instead of running on parallel to it into the buildings.
    /// </summary>
    Vector2 OnTheLeg()
    {
        var to = route[next];
        var from = next > 0 ? route[next - 1] : legStart;
        var leg = to - from;
        float length = leg.Length();
        if (length < 1e-3f) return to;
        var along = leg / length;
        float t = Math.Clamp(Vector2.Dot(view.Position - from, along), 0f, length);
        return t + LookAhead >= length ? to : from + along * (t + LookAhead);
    }

    float between;

    /// <summary>
    /// The movement keys (and Shift to run) towards <paramref name="towards"/>, as seen by the camera. The keys give
    /// eight ways only: the two either side of the wanted one are held in turn, each for its share of the frames, as a
    /// person taps the keys to walk a line between them.
    /// </summary>
    void Walk(InputState input, Vector2 towards)
    {
        float len = towards.Length();
        float ahead = len > 0 ? Vector2.Dot(towards, view.CameraForward) / len : 1;
        float side = len > 0 ? Vector2.Dot(towards, view.CameraRight) / len : 0;
        // Eighths of a turn clockwise from straight ahead, 0 to 8.
        float eighths = MathF.Atan2(side, ahead) / (MathF.PI / 4f);
        if (eighths < 0) eighths += 8f;
        int lower = (int)MathF.Floor(eighths);
        between += eighths - lower;
        int way = lower;
        if (between >= 1f)
        {
            between -= 1f;
            way++;
        }
        way &= 7;
        input.SetKey(Key.LeftShift, true);
        input.SetKey(Key.W, way is 7 or 0 or 1);
        input.SetKey(Key.D, way is 1 or 2 or 3);
        input.SetKey(Key.S, way is 3 or 4 or 5);
        input.SetKey(Key.A, way is 5 or 6 or 7);
    }

    bool HoldUntil(InputState input, Key key, bool done)
    {
        if (done) return true;
        input.SetKey(key, true);
        return false;
    }

    bool TapUntil(InputState input, Key key, bool done, float elapsed)
    {
        if (done) return true;
        // A tap every half second: the seat does not answer within its lock-out.
        bool down = ((int)(elapsed * 2f) & 1) == 0 && (int)(elapsed * 60f) % 30 < 3;
        input.SetKey(key, down);
        return false;
    }

    // ---- at the wheel.

    public const float Cruise = 13f, Cornering = 5f;

    bool DriveTo(InputState input, ScriptStep step)
    {
        if (view.Vehicle is not { } car) return false;
        var pos = Flat(car.Position);
        if (route.Count == 0)
        {
            if (Marker(step.Target!) is not { } marker) return true;
            chosen = "task " + marker.Number.ToString(CultureInfo.InvariantCulture);
            var goalAt = Flat(marker.Position);
            if (step.Direct) route = [goalAt];
            else
            {
                route = streets.Route(pos, goalAt);
                // Parked inside (the bike in the garage): out through the front first, then the streets.
                var first = new Vector3(route[0].X, car.Position.Y, route[0].Y);
                if (!view.Clear(car.Position, first, car.Name))
                {
                    var front = pos + car.Forward * 12f;
                    route = streets.Route(front, goalAt);
                    route.Insert(0, front);
                }
            }
        }
        if (Marker(chosen!) is not { } goal) return true;
        route[^1] = Flat(goal.Position);
        if (step.Near > 0 && Vector2.Distance(pos, route[^1]) <= step.Near) return true;

        while (next < route.Count - 1 && Vector2.Distance(pos, route[next]) < 5f) next++;
        var to = route[next] - pos;
        float dist = to.Length();
        var dir = dist > 1e-3f ? to / dist : Vector2.Zero;
        var fwd = car.Forward;
        var right = new Vector2(fwd.Y, -fwd.X);
        float side = Vector2.Dot(dir, right), ahead = Vector2.Dot(dir, fwd);
        float speed = view.SpeedKmh / 3.6f * (view.Reverse ? -1f : 1f);

        if (backing > 0)
        {
            backing -= Dt;
            Pedals(input, w: false, s: true, a: side > 0, d: side < 0);
            return false;
        }
        // Slow for a turn ahead: the way point is near and the one after bends away.
        float target = Cruise;
        if (ahead < 0.9f) target = Cornering;
        else if (next < route.Count - 1 && dist < 18f)
        {
            var after = Vector2.Normalize(route[next + 1] - route[next]);
            if (Vector2.Dot(after, dir) < 0.7f) target = Cornering + (dist / 18f) * (Cruise - Cornering) * 0.5f;
        }
        if (next == route.Count - 1) target = MathF.Min(target, MathF.Max(3f, dist * 0.6f));
        bool steerOn = ahead < 0.999f;
        Pedals(input, w: speed < target, s: speed > target + 2.5f, a: steerOn && side < -0.04f, d: (steerOn && side > 0.04f) || (ahead < 0 && side >= 0));
        if (MathF.Abs(speed) < 0.4f) stuckFor += Dt;
        else stuckFor = 0;
        if (stuckFor > 1.5f) { backing = 1.4f; stuckFor = 0; }
        return false;
    }

    static void Pedals(InputState input, bool w, bool s, bool a, bool d)
    {
        input.SetKey(Key.W, w);
        input.SetKey(Key.S, s);
        input.SetKey(Key.A, a);
        input.SetKey(Key.D, d);
    }

    // ---- weapons.

    bool AimAt(InputState input, ScriptStep step)
    {
        if (Marker(step.Target!) is not { } target) return true; // gone already
        // The shots that follow keep the sight on this very marker, even when a nearer one turns up.
        aimed = "task " + target.Number.ToString(CultureInfo.InvariantCulture);
        return Turn(input, target);
    }

    string? aimed;

    /// <summary>The mouse turned towards <paramref name="target"/>; true once the view has stayed on it a moment.</summary>
    bool Turn(InputState input, TaskMarker target)
    {
        if (!view.CursorCaptured)
        {
            // The mouse turns the view once a click in the world has caught the cursor.
            Click(input, input.ScreenSize * new Vector2(0.5f, 0.4f));
            return false;
        }
        input.SetMouseButton(MouseButton.Right, true);
        var to = Flat(target.Position) - view.Position;
        if (to.LengthSquared() < 1e-4f) return true;
        float across = Vector2.Dot(Vector2.Normalize(to), view.CameraRight), along = Vector2.Dot(Vector2.Normalize(to), view.CameraForward);
        float angle = MathF.Atan2(across, along) * 180f / MathF.PI;
        // Up or down to the marker from the eyes, as far as the view tilts.
        float rise = MathF.Atan2(target.Position.Y + BodyMiddle - (view.Height + EyeHeight), to.Length()) * 180f / MathF.PI;
        float tilt = Math.Clamp(rise, -MaxTilt, MaxTilt) - view.CameraPitch;
        // The view follows the mouse with a lag: on target only once it has stayed there a moment.
        if (MathF.Abs(angle) < 2f && MathF.Abs(tilt) < 3f)
        {
            if (++steady >= 15) return true;
        }
        else steady = 0;
        // The mouse slides towards the sight, less as it comes on (down the screen looks down).
        var from = pendingPointer ?? new Vector2(640, 360);
        var at = from + new Vector2(Math.Clamp(angle * 0.3f, -8f, 8f), Math.Clamp(-tilt * 0.3f, -8f, 8f));
        input.SetPointer(at);
        pendingPointer = at;
        return false;
    }

    const float EyeHeight = 1.6f, MaxTilt = 45f;

    /// <summary>A marker stands at its thing's foot: the sight goes to the body above it (a person's chest, a helicopter's cabin).</summary>
    const float BodyMiddle = 1.2f;

    bool Fire(InputState input)
    {
        // Until the time is up or what was aimed at is gone; the sight follows it as it moves.
        bool gone = aimed is not null && Marker(aimed) is null;
        if (fireLeft <= 0 || gone)
        {
            input.SetMouseButton(MouseButton.Left, false);
            return true;
        }
        if (aimed is not null && Marker(aimed) is { } target && view.CursorCaptured)
        {
            input.SetMouseButton(MouseButton.Right, true);
            Turn(input, target);
        }
        input.SetMouseButton(MouseButton.Left, true);
        fireLeft -= Dt;
        return false;
    }

    void ReleaseAll(InputState input, bool keepAim = false)
    {
        foreach (var k in (Key[])[Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.F, Key.Space])
            input.SetKey(k, false);
        if (!keepAim) input.SetMouseButton(MouseButton.Right, false);
        input.SetMouseButton(MouseButton.Left, false);
    }

    void Fail(InputState input, ScriptStep step, string why)
    {
        ReleaseAll(input);
        float since = (lastFrame - stepStarted) * Dt;
        var account = new StringBuilder();
        account.Append(CultureInfo.InvariantCulture, $"{script.Name} line {step.Line} \"{step.Text}\": {why} (step {since:0.0} s, frame {lastFrame}); ");
        account.Append(view.InCity
            ? $"{view.Tasks.Count} task(s) left ({string.Join(", ", view.Tasks.Select(t => t.Name))}), player at {Where()}, page {view.Page}, clock {view.Clock ?? "-"}"
            : $"on the {view.Page} screen, buttons: {string.Join(", ", view.Buttons.Select(b => b.Name).Distinct())}");
        account.Append(", last alert: ").Append(lastAlert is null ? "none" : $"\"{lastAlert}\"");
        Result = new AutoplayResult(script.Mission, MissionInfo.LimitOf(script.Mission), false, null, null, lastFrame, account.ToString());
        endedOn = lastFrame;
    }

    string Where() => view.InCity
        ? string.Create(CultureInfo.InvariantCulture, $"{view.Position.X:0.0} {view.Position.Y:0.0}") +
          (view.Driving ? $" driving at {view.SpeedKmh} km/h" : " on foot")
        : view.Page;

    static float? ParseClock(string? text)
    {
        if (text is null) return null;
        var parts = text.Split(':');
        float seconds = 0;
        foreach (var p in parts)
        {
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) return null;
            seconds = seconds * 60 + n;
        }
        return seconds;
    }

    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);
}
