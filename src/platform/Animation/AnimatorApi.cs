namespace SmallCity.Platform;

// API outline for the animation work in progress; the bodies are being written now.

/// <summary>An animation state machine: named states with a length and a loop flag, float and bool parameters.</summary>
public sealed class Animator : Behaviour
{
    public float Speed { get; set; } = 1f;
    public string CurrentState => "";
    /// <summary>Time in the current state as a fraction of its length (keeps growing past 1 for looping states).</summary>
    public float NormalizedTime => 0f;
    public void AddState(string name, float length, bool loop) { }
    public void Play(string state, int layer = 0, float normalizedTime = 0f) { }
    public void SetFloat(string name, float value) { }
    public float GetFloat(string name) => 0f;
    public void SetBool(string name, bool value) { }
    public bool GetBool(string name) => false;
}
