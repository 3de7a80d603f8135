namespace SmallCity.Platform;

public enum SignalAspect { Red, Amber, Green }

/// <summary>
/// The lights of every junction: traffic along X and along Z take turns (green, amber, then a moment of red both ways
/// so the box clears). Junctions are staggered so the city does not change all at once. Lamps read <see cref="Aspect"/>.
/// </summary>
public sealed class TrafficSignals
{
    readonly LaneGraph graph;
    readonly float[] offsets;

    public TrafficSignals(LaneGraph graph)
    {
        this.graph = graph;
        offsets = new float[graph.Junctions.Count];
        for (int i = 0; i < offsets.Length; i++) offsets[i] = i * 3.7f % Cycle;
    }

    public float Green { get; init; } = 9f;
    public float Amber { get; init; } = 2.5f;
    public float AllRed { get; init; } = 1.5f;

    public float Cycle => 2f * (Green + Amber + AllRed);

    /// <summary>Seconds since the cycle started; kept below a day so float time stays fine-grained.</summary>
    public float Time { get; set; }

    public void Step(float dt)
    {
        Time += dt;
        if (Time > 86400f) Time -= 86400f;
    }

    /// <summary>What the light shows to traffic of <paramref name="group"/> (0 along X, 1 along Z) at a junction.</summary>
    public SignalAspect Aspect(int junction, int group)
    {
        if (!graph.Junctions[junction].HasSignals) return SignalAspect.Green;
        float half = Green + Amber + AllRed;
        float t = (Time + offsets[junction]) % Cycle;
        if (group == 1) t = (t + half) % Cycle;
        if (t < Green) return SignalAspect.Green;
        if (t < Green + Amber) return SignalAspect.Amber;
        return SignalAspect.Red;
    }
}
