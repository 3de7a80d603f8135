using System.Numerics;

namespace SmallCity.Platform;

/// <summary>Poses a model for one state: called every frame with the animator and the clip's time (0 … 1 within one play).</summary>
public delegate void PoseClip(Animator animator, float clipTime);

/// <summary>
/// An animation state machine: named states with a length and a loop flag, float and bool parameters, and
/// pose clips that set the local rotations and positions of named bones under the animator's entity.
/// Only layer 0 exists. Time runs on game time, so a pause holds every pose; a disabled animator holds its pose and time.
/// </summary>
public sealed class Animator : Behaviour
{
    sealed class State(string name, float length, bool loop)
    {
        public readonly string Name = name;
        public readonly float Length = length;
        public readonly bool Loop = loop;
        public PoseClip? Clip;
        public readonly List<Transition> Transitions = new(1);
    }

    readonly record struct Transition(string To, string Parameter, bool Value, bool AfterOnePlay);

    readonly record struct Rest(Transform Bone, Vector3 Position, Quaternion Rotation);

    readonly Dictionary<string, State> states = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    readonly Dictionary<string, Transform?> bones = new(StringComparer.Ordinal);
    readonly List<Rest> rest = new();
    State? current;
    float time;

    /// <summary>Multiplies how fast state time runs (1 = real speed, 0 = frozen).</summary>
    public float Speed { get; set; } = 1f;

    public string CurrentState => current?.Name ?? "";

    /// <summary>
    /// Time in the current state as a fraction of its length: 1 means the clip has played once. It keeps growing past 1
    /// for looping and non-looping states alike (a finished one-shot clip holds its last pose).
    /// </summary>
    public float NormalizedTime => current is null ? 0f : time / current.Length;

    public bool HasState(string name) => states.ContainsKey(name);

    public bool IsInState(string name) => current is not null && current.Name == name;

    /// <summary>Adds (or replaces) a state; the first state added becomes the current one.</summary>
    public void AddState(string name, float length, bool loop)
    {
        if (!(length > 0)) throw new ArgumentOutOfRangeException(nameof(length), "A state needs a positive length.");
        var s = new State(name, length, loop);
        if (states.TryGetValue(name, out var old)) { s.Clip = old.Clip; s.Transitions.AddRange(old.Transitions); }
        states[name] = s;
        if (current is null || current == old) current = s;
    }

    /// <summary>Adds a state posed by <paramref name="clip"/>.</summary>
    public void AddState(string name, float length, bool loop, PoseClip clip)
    {
        AddState(name, length, loop);
        states[name].Clip = clip;
    }

    public void SetClip(string state, PoseClip? clip) => Require(state).Clip = clip;

    /// <summary>
    /// Leaves <paramref name="from"/> for <paramref name="to"/> once the bool <paramref name="parameter"/> equals
    /// <paramref name="value"/> (and, with <paramref name="afterOnePlay"/>, once the state has played through).
    /// </summary>
    public void AddTransition(string from, string to, string parameter, bool value, bool afterOnePlay = false)
    {
        Require(to);
        Require(from).Transitions.Add(new Transition(to, parameter, value, afterOnePlay));
    }

    /// <summary>Switches to <paramref name="state"/> at <paramref name="normalizedTime"/> (0 = its start). Only layer 0 exists.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = 0f)
    {
        if (layer != 0)
        {
            Log.Error($"Animator on {Entity.Name}: no layer {layer}.");
            return;
        }
        if (!states.TryGetValue(state, out var s))
        {
            Log.Error($"Animator on {Entity.Name}: no state \"{state}\".");
            return;
        }
        current = s;
        time = normalizedTime * s.Length;
        Pose();
    }

    /// <summary>Forces the current state's normalized time back to 0.</summary>
    public void Restart()
    {
        time = 0f;
        Pose();
    }

    public void SetFloat(string name, float value) => floats[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool value) => bools[name] = value;
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>
    /// A bone by name anywhere under this entity (cached). Its pose when first asked for is its rest pose, restored
    /// before each clip runs, so a clip only sets the bones it moves.
    /// </summary>
    public Transform? Bone(string name)
    {
        if (bones.TryGetValue(name, out var t)) return t;
        t = Entity.Transform.Entity.Name == name ? Transform : Transform.FindDeep(name);
        bones[name] = t;
        if (t is not null) rest.Add(new Rest(t, t.LocalPosition, t.LocalRotation));
        return t;
    }

    /// <summary>Sets a bone's local rotation from Euler degrees; unknown bones are skipped.</summary>
    public void Rotate(string bone, float x, float y = 0, float z = 0)
    {
        var t = Bone(bone);
        if (t is not null) t.LocalRotation = restRotation(t) * MathUtil.FromEulerDegrees(x, y, z);
    }

    /// <summary>Moves a bone from its rest position by <paramref name="offset"/> (local units).</summary>
    public void Offset(string bone, Vector3 offset)
    {
        var t = Bone(bone);
        if (t is not null) t.LocalPosition = restPosition(t) + offset;
    }

    Quaternion restRotation(Transform t)
    {
        foreach (var r in rest) if (r.Bone == t) return r.Rotation;
        return Quaternion.Identity;
    }

    Vector3 restPosition(Transform t)
    {
        foreach (var r in rest) if (r.Bone == t) return r.Position;
        return t.LocalPosition;
    }

    /// <summary>Puts every bone a clip has touched back into its rest pose.</summary>
    public void ResetPose()
    {
        foreach (var r in rest)
        {
            r.Bone.LocalPosition = r.Position;
            r.Bone.LocalRotation = r.Rotation;
        }
    }

    protected override void OnFrame() => Advance(GameTime.Delta);

    /// <summary>Moves the state time on by <paramref name="seconds"/>, follows transitions and poses the model.</summary>
    public void Advance(float seconds)
    {
        if (current is null) return;
        time += seconds * Speed;
        foreach (var tr in current.Transitions)
        {
            if (GetBool(tr.Parameter) != tr.Value) continue;
            if (tr.AfterOnePlay && NormalizedTime < 1f) continue;
            current = states[tr.To];
            time = 0f;
            break;
        }
        Pose();
    }

    void Pose()
    {
        if (current?.Clip is not { } clip) return;
        float n = time / current.Length;
        float clipTime = current.Loop ? n - MathF.Floor(n) : MathF.Min(n, 1f);
        ResetPose();
        clip(this, clipTime);
    }

    State Require(string name) =>
        states.TryGetValue(name, out var s) ? s : throw new ArgumentException($"No state \"{name}\".", nameof(name));
}
