using System.Diagnostics;

namespace SmallCity.Platform;

public sealed partial class Engine
{
    /// <summary>Physics layer hook: advances the physics world by one fixed step and delivers contacts.</summary>
    public Action<float>? PhysicsWorldStep { get; set; }

    /// <summary>Physics layer hook: true puts moving bodies at their drawn (in-between) poses for the drawing, false puts them back.</summary>
    public Action<bool>? PhysicsDrawPoses { get; set; }

    /// <summary>
    /// Runs one frame. The order of calls, which game code may rely on:
    /// <list type="number">
    /// <item>clocks advance by <paramref name="unscaledDelta"/> (clamped after a stall) and the time scale applies;</item>
    /// <item>callbacks posted from other threads run, then answers of requests in the order the requests began;</item>
    /// <item>pending start calls;</item>
    /// <item>physics steps, as many as the game time owes (none at time scale 0): each runs every
    /// OnPhysicsStep, then the physics world, which delivers contact calls; start calls for anything they created;</item>
    /// <item>interface pointer routing: hover, press, and clicks delivered to buttons;</item>
    /// <item>OnFrame on every behaviour;</item>
    /// <item>timers whose game time is due;</item>
    /// <item>routines whose wait is over;</item>
    /// <item>tweens;</item>
    /// <item>OnLateFrame on every behaviour;</item>
    /// <item>drawing (window host only);</item>
    /// <item>routines waiting for the end of the frame;</item>
    /// <item>destruction (delayed ones that fell due, then everything destroyed this frame);</item>
    /// <item>scene change: an immediate load, or the next step of an asynchronous one, with its loaded notification;</item>
    /// <item>input's "this frame" flags are cleared.</item>
    /// </list>
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        current = this;
        int steps = Time.BeginFrame(unscaledDelta);

        Dispatcher.RunPending(this);
        RunPendingStarts();

        if (steps > 0)
        {
            long t0 = Stopwatch.GetTimestamp();
            Time.InPhysicsStep = true;
            try
            {
                for (int s = 0; s < steps; s++)
                {
                    Call(stepCalls, static b => b.RunPhysicsStep());
                    PhysicsWorldStep?.Invoke(EngineTime.FixedStep);
                }
            }
            finally
            {
                Time.InPhysicsStep = false;
            }
            LastPhysicsSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            RunPendingStarts();
        }
        else LastPhysicsSeconds = 0;

        Interface.Update();
        Call(frameCalls, static b => b.RunFrame());
        Timers.RunDue();
        Routines.RunFrame();
        Tweens.Update(Time.Delta, Time.UnscaledDelta);
        Call(lateCalls, static b => b.RunLateFrame());

        if (Render is { } render)
        {
            // Bodies step at 50 Hz and the window draws faster: draw each between its last two poses, then put it back.
            PhysicsDrawPoses?.Invoke(true);
            try
            {
                render();
            }
            finally
            {
                PhysicsDrawPoses?.Invoke(false);
            }
        }

        Routines.RunEndOfFrame();
        RunDestroys();
        Scenes.EndOfFrame();
        RunDestroys(); // anything destroyed by scene-loaded handlers
        Input.EndFrame();
    }

    void Call(CallList list, Action<Behaviour> call)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null) continue;
            try
            {
                call(b);
            }
            catch (Exception ex)
            {
                ReportFailure(b, ex);
            }
        }
        list.Compact();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="delta"/> seconds each (tests and headless runs).</summary>
    public void Step(int frames = 1, float delta = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) RunFrame(delta);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds, float delta = 1f / 60f)
    {
        int frames = (int)Math.Ceiling(seconds / delta - 1e-6);
        Step(frames, delta);
    }
}
